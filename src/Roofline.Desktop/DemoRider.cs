using System.Numerics;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>The demo's skater: steers with the tilt, jumps on Up (or Space) or a swipe up, slides on Down or a swipe down, counts up a score.</summary>
public sealed class DemoRider : Component
{
    private float _vy;
    private Vector2 _touchStart;
    private float _score;
    private int _shown = -1;
    public UiText? Score;

    protected override void Update()
    {
        var anim = Object.GetComponent<AnimationController>()!;
        bool jump = Input.GetKeyDown(Key.UpArrow) || Input.GetKeyDown(Key.Space);
        bool slide = Input.GetKeyDown(Key.DownArrow);
        foreach (var t in Input.Touches)
        {
            if (t.Phase == TouchPhase.Began) _touchStart = t.Position;
            else if (t.Phase == TouchPhase.Ended)
            {
                var d = t.Position - _touchStart;
                if (d.Y > 40 && d.Y > MathF.Abs(d.X)) jump = true;   // touches are y up
                else if (d.Y < -40 && -d.Y > MathF.Abs(d.X)) slide = true;
            }
        }
        var p = Transform.Position;
        bool grounded = p.Y <= 0.0001f;
        if (jump && grounded) { _vy = 9f; anim.SetTrigger("jump"); }
        if (slide && grounded) anim.SetTrigger("slide");
        _vy -= 24f * Time.DeltaTime;
        p.Y = Math.Max(0, p.Y + _vy * Time.DeltaTime);
        if (p.Y <= 0) _vy = 0;
        // steering comes as the tilt, as for the level's rider: the input mapper leaves the axis at 0
        float steer = Math.Clamp(Input.Acceleration.X / InputMapper.FullTilt, -1f, 1f);
        p.X = Math.Clamp(p.X + steer * 6f * Time.DeltaTime, -3f, 3f);
        Transform.Position = p;
        _score += Time.DeltaTime * 10f;
        int shown = (int)_score;
        if (Score != null && shown != _shown) { _shown = shown; Score.Text = ScoreText(shown); }
    }

    private static readonly string[] s_scoreTexts = new string[2000];
    private static string ScoreText(int n) => n < s_scoreTexts.Length ? s_scoreTexts[n] ??= "SCORE " + n : "SCORE " + n;
}
