using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>The rider the player chose on the character screen, as the level and the menu's display both show it.</summary>
internal static class ChosenRider
{
    /// <summary>The chosen character's model, from a list where element k − 1 is character k.</summary>
    public static SceneObject In(List<SceneObject> models) => models[CharacterSelection.player - 1];

    /// <summary>The renderers of the rider's direct children named "board", in child order; a "board" deeper in the model is not one of them.</summary>
    public static IEnumerable<MeshRenderer> Boards(SceneObject rider)
    {
        foreach (var child in rider.Transform.Children)
        {
            if (child.Object.Name != "board") continue;
            yield return child.Object.GetComponent<MeshRenderer>()
                ?? throw new InvalidOperationException($"{rider.Name}: its board has no renderer");
        }
    }
}
