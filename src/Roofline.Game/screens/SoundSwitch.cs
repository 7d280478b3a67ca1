using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// The sound setting the menu and the level's HUD share: one saved key, a pair of buttons of which
/// only the one for the present state shows (pressing "on" turns the sound off), and the listener's
/// volume. Only the exact text "ON" means sound on, so a damaged value reads as off.
/// </summary>
internal readonly struct SoundSwitch
{
    public const string Key = "SoundONOFF";

    private readonly IKeyValueStore _store;
    private readonly AudioSystem _audio;
    private readonly SceneObject? _onButton, _offButton;

    public SoundSwitch(IKeyValueStore store, AudioSystem audio, SceneObject? onButton, SceneObject? offButton)
    {
        _store = store;
        _audio = audio;
        _onButton = onButton;
        _offButton = offButton;
    }

    public void TurnOff()
    {
        _store.SetString(Key, "OFF");
        Apply();
    }

    public void TurnOn()
    {
        _store.SetString(Key, "ON");
        _audio.ListenerVolume = 1f;
        Apply();
    }

    /// <summary>Shows the button of the saved state and sets the volume to match.</summary>
    public void Apply()
    {
        bool on = _store.GetString(Key, "ON") == "ON";
        _onButton?.SetActive(on);
        _offButton?.SetActive(!on);
        _audio.ListenerVolume = on ? 1f : 0f;
    }
}
