using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// Presses the button on its own object when one of its keys goes down, exactly as a mouse click
/// does (same sound, same handlers), so the keyboard reaches every screen without a second wiring.
/// Only an active, clickable button is pressed, and none while a panel or dialog named in
/// <see cref="blockedBy"/> is open over it, or while the kit's big ad or more-games page covers the screen.
/// </summary>
public sealed class KeyPress : Component
{
    public Key key = Key.None;
    public Key alternate = Key.None;
    public List<SceneObject> blockedBy = new();

    private UiButton? _button;
    private long _shownAt = -1;

    protected override void OnCreate() => _button = GetComponent<UiButton>();

    // a button that appears in answer to this very key press (Buy turning into Play) waits for the next one
    protected override void OnEnabled() => _shownAt = Time.FrameCount;

    protected override void Update()
    {
        if (_button == null || !_button.Interactable || Time.FrameCount <= _shownAt) return;
        if (!(key != Key.None && Input.GetKeyDown(key)) && !(alternate != Key.None && Input.GetKeyDown(alternate))) return;
        for (int i = 0; i < blockedBy.Count; i++)
            if (blockedBy[i].ActiveInHierarchy) return;
        if (Kit.QelUI.IsCoveringScreen) return;
        _button.Click();
    }
}
