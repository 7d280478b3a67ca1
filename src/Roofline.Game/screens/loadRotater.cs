#pragma warning disable CS8981 // the game's own lower-case class names
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// The turning loading indicator: "Loading." gains a dot every half second (after 1 s) and starts
/// again after three, its backdrop fades in, and the indicator turns 3 degrees a frame.
/// </summary>
public sealed class loadRotater : Component
{
    public SceneObject? bg;
    public UiText? loadingTxt;

    public const string Word = "Loading.";
    private const int LongestShown = 10;

    // the texts the cycle goes through, so a step finds the next one without building it
    private static readonly string[] s_steps = { "Loading.", "Loading..", "Loading...", "Loading...." };
    private static readonly Quaternion s_step = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -3f * MathF.PI / 180f);

    protected override void OnCreate()
    {
        if (loadingTxt != null) loadingTxt.Text = Word;
        if (bg != null) Tween.FadeFrom(bg, Tween.Hash("a", 0, "time", 2, "delay", 1));
        InvokeRepeating(nameof(loadingprogress), 1f, 0.5f);
    }

    public void loadingprogress()
    {
        if (loadingTxt == null) return;
        string now = loadingTxt.Text;
        int at = Array.IndexOf(s_steps, now);
        string next = at >= 0 && at + 1 < s_steps.Length ? s_steps[at + 1] : now + ".";
        loadingTxt.Text = next.Length > LongestShown ? Word : next;
    }

    protected override void Update() => Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * s_step);
}
