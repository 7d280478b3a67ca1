namespace Roofline.Platform;

/// <summary>A clickable rectangle. The engine hit-tests it against the pointer and calls the listeners on release.</summary>
public sealed class UiButton : Component
{
    private readonly List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);
    /// <summary>Shown by the renderer: hovered or pressed right now.</summary>
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }
    /// <summary>A sound played on every click, when set (the window's button click).</summary>
    public AudioClip? ClickSound { get; set; }

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Runs every listener, as a click does. Each listener's failure is logged alone.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (ClickSound != null) Audio.PlayOneShot(ClickSound);
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Engine.LogFailure(this, "click", e); }
        }
    }
}
