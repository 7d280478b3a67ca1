/*
 * Gives the engine tests a component that journals its callbacks and a factory for headless hosts.
 * Each Probe callback goes through one method that appends "label:what", so probes given the same
 * Journal list record their order across objects. The factory registers scenes "a" and "b" but
 * loads neither; a test does that through the host it gets back.
 */
using Roofline.Platform;

namespace Roofline.Tests.Core;

/// <summary>Components that write what happens to them into a shared journal.</summary>
public sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "probe";
    public int Updates;
    public bool ThrowInUpdate;

    private void Note(string what) => Journal.Add($"{Label}:{what}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnabled() => Note("enable");
    protected internal override void OnDisabled() => Note("disable");
    protected internal override void Start() => Note("start");
    protected internal override void Update()
    {
        // Counted before the throw: a first update that fails leaves Updates at 1 with no "update"
        // entry, and the next one counts as 2 and notes nothing either.
        Updates++;
        if (ThrowInUpdate) throw new InvalidOperationException("boom");
        if (Updates == 1) Note("update");
    }
    protected internal override void LateUpdate() { if (Updates == 1 && !Journal.Contains($"{Label}:late")) Note("late"); }
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnFocus(bool focused) => Note(focused ? "focus" : "blur");
    protected internal override void OnPause(bool paused) => Note(paused ? "pause" : "resume");

    public void Ping() => Note("ping");
    public void Fail() => throw new InvalidOperationException("fail");
}

public static class EngineTestKit
{
    /// <summary>A host with one scene "a" built by <paramref name="build"/> and an empty scene "b".</summary>
    public static HeadlessHost Host(Action<Engine> build, Action<Engine>? second = null) =>
        new(new SceneRegistry().Add("a", build).Add("b", second ?? (_ => { })));
}
