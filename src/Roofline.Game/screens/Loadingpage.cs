using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>
/// A loading page that ends in the menu after 1.2 s: its bar grows by 0.8 of its width a second until
/// it is full, and the percentage counts one a frame up to 100.
/// </summary>
public sealed class Loadingpage : Component
{
    public UiImage? loading;
    public SceneObject? bar;
    public UiImage? title;
    public UiText? count;
    public int count1;

    // "0%" to "100%", made once, so the counting frames build no strings
    private static readonly string[] s_percent = MakePercent();

    private static string[] MakePercent()
    {
        var t = new string[101];
        for (int i = 0; i <= 100; i++) t[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return t;
    }

    protected override void Start()
    {
        bar = Engine.Find("bar");
        if (bar == null) Log.Warning($"{Name}: no object named \"bar\"; the page counts without a bar");
        StartSequence(ToMenu());
    }

    private IEnumerator<Wait> ToMenu()
    {
        yield return Wait.Seconds(1.2f);
        Engine.LoadScene("menu");
    }

    protected override void Update()
    {
        if (bar != null)
        {
            var s = bar.Transform.LocalScale;
            if (s.X <= 1f) bar.Transform.LocalScale = new System.Numerics.Vector3(s.X + 0.8f * Time.DeltaTime, s.Y, s.Z);
        }
        if (count1 < 100) count1++;
        if (count != null) count.Text = s_percent[Math.Clamp(count1, 0, 100)];
    }
}
