using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>A row of <see cref="QelResAdjustor"/>: while the aspect ratio lies in <see cref="range"/> (inclusive), <see cref="objToPlace"/> goes to <see cref="pos"/>.</summary>
[Serializable]
public sealed class AspectData
{
    /// <summary>x the lower and y the upper bound of width over height.</summary>
    public Vector2 range;
    public SceneObject? objToPlace;
    public Vector3 pos;
}

/// <summary>
/// Places scene objects by the screen's shape, once, when its object starts: every row whose range
/// holds the camera's aspect ratio moves its object in turn, so the last matching row decides. An
/// interface object's place is its rect's anchored position (x, y); any other object's is its local
/// position. A later change of the window's shape changes nothing.
/// </summary>
public sealed class QelResAdjustor : Component
{
    public Camera? cam;
    public List<AspectData> listOfAspectData = new();

    protected override void Start()
    {
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Name}: aspect ratio {Aspect():0.###}"));
        SetRes();
    }

    public void SetRes()
    {
        float a = Aspect();
        if (listOfAspectData == null) return;
        foreach (var row in listOfAspectData)
        {
            if (row?.objToPlace == null || a < row.range.X || a > row.range.Y) continue;
            var rect = row.objToPlace.GetComponent<UiRect>();
            if (rect != null) rect.Position = new Vector2(row.pos.X, row.pos.Y);
            else row.objToPlace.Transform.LocalPosition = row.pos;
        }
    }

    private float Aspect() => cam != null ? cam.Aspect : Screen.Aspect;
}
