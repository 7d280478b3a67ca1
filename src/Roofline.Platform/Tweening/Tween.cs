/*
 * Animates an object's position, scale or alpha over time from a table of named arguments. The
 * static entry points find or create the runner component on the target, which parses the table
 * into one record per tween and keeps these in a list. Each update counts down the delay, captures
 * the starting state on the first active frame, then eases the elapsed fraction and writes the
 * blended value to the object. Finished tweens that don't loop leave the list.
 */
using System.Numerics;

namespace Roofline.Platform;

/// <summary>Ease curves; the numbers match the values the game passes ("easetype" 21 is linear).</summary>
public enum EaseType { EaseInOutQuad = 4, EaseOutQuad = 3, EaseInQuad = 2, Linear = 21 }

/// <summary>Loop kinds ("looptype" 1 repeats from the start).</summary>
public enum LoopType { None = 0, Loop = 1, PingPong = 2 }

/// <summary>
/// Move, scale and fade tweens driven by a table of named arguments: "x", "y", "z" (target world
/// position or scale on that axis; missing axes keep their value), "a" (alpha to fade from), "time"
/// (seconds), "delay" (seconds before it starts), "easetype", "looptype". Numbers may be int or float.
/// Tweens run on game time on the target's own <see cref="TweenRunner"/>.
/// </summary>
public static class Tween
{
    /// <summary>Builds an argument table from name/value pairs.</summary>
    public static Dictionary<string, object> Hash(params object[] pairs)
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        // A trailing name without a value is dropped, and a repeated name keeps its last value.
        for (int i = 0; i + 1 < pairs.Length; i += 2) d[pairs[i]?.ToString() ?? ""] = pairs[i + 1];
        return d;
    }

    public static void MoveTo(SceneObject target, IReadOnlyDictionary<string, object> args) => Add(target, TweenKind.Move, args);
    public static void ScaleTo(SceneObject target, IReadOnlyDictionary<string, object> args) => Add(target, TweenKind.Scale, args);
    public static void FadeFrom(SceneObject target, IReadOnlyDictionary<string, object> args) => Add(target, TweenKind.FadeFrom, args);

    private static void Add(SceneObject target, TweenKind kind, IReadOnlyDictionary<string, object> args)
    {
        var runner = target.GetComponent<TweenRunner>() ?? target.AddComponent<TweenRunner>();
        runner.Add(kind, args);
    }

    internal static float? Number(IReadOnlyDictionary<string, object> args, string key)
    {
        if (!args.TryGetValue(key, out var v) || v == null) return null;
        // Text is parsed with the invariant culture, so "0.5" reads the same on every machine.
        // Unsupported types give null, so the caller's default applies as if the argument were
        // missing.
        return v switch
        {
            float f => f,
            double d => (float)d,
            int i => i,
            long l => l,
            EaseType e => (int)e,
            LoopType lt => (int)lt,
            string s when float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var p) => p,
            _ => null,
        };
    }

    /// <summary>
    /// Maps progress from 0 to 1 onto the curve. With EaseInOutQuad, 0.25 gives 0.125 and 0.75
    /// gives 0.875; numbers without a case here run linearly.
    /// </summary>
    internal static float Ease(EaseType e, float t) => e switch
    {
        EaseType.EaseInQuad => t * t,
        EaseType.EaseOutQuad => 1 - (1 - t) * (1 - t),
        EaseType.EaseInOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        _ => t,
    };
}

internal enum TweenKind { Move, Scale, FadeFrom }

/// <summary>Runs the tweens of one object. A new tween of a kind replaces the running one of that kind.</summary>
public sealed class TweenRunner : Component
{
    private sealed class Active
    {
        public TweenKind Kind;
        public Vector3 From, To;
        /// <summary>
        /// Record which axes were passed, since a zero in To could be either a real target or a
        /// missing argument.
        /// </summary>
        public bool HasX, HasY, HasZ;
        public float Duration, Delay, Elapsed;
        public EaseType Ease;
        public LoopType Loop;
        public float AlphaFrom, AlphaTo;
        public bool Started;
    }

    private readonly List<Active> _tweens = new();

    /// <summary>
    /// Includes tweens still waiting out their delay.
    /// </summary>
    public int Running => _tweens.Count;

    internal void Add(TweenKind kind, IReadOnlyDictionary<string, object> args)
    {
        // The replaced tween stops where it is, without jumping to its end; the new one starts
        // from that state.
        _tweens.RemoveAll(t => t.Kind == kind);
        var x = Tween.Number(args, "x"); var y = Tween.Number(args, "y"); var z = Tween.Number(args, "z");
        var a = new Active
        {
            Kind = kind,
            To = new Vector3(x ?? 0, y ?? 0, z ?? 0),
            HasX = x.HasValue, HasY = y.HasValue, HasZ = z.HasValue,
            Duration = Math.Max(0.0001f, Tween.Number(args, "time") ?? 1f),
            Delay = Math.Max(0f, Tween.Number(args, "delay") ?? 0f),
            Ease = (EaseType)(int)(Tween.Number(args, "easetype") ?? (int)EaseType.EaseInOutQuad),
            Loop = (LoopType)(int)(Tween.Number(args, "looptype") ?? 0),
            AlphaFrom = Tween.Number(args, "a") ?? 0f,
        };
        _tweens.Add(a);
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        // Runs backwards so that RemoveAt doesn't shift entries still to be visited.
        for (int i = _tweens.Count - 1; i >= 0; i--)
        {
            var t = _tweens[i];
            // Time left over after the delay counts towards the tween: with 0.10 s of delay left
            // and a 0.15 s frame, it starts 0.05 s in.
            if (t.Delay > 0) { t.Delay -= dt; if (t.Delay > 0) continue; dt = -t.Delay; t.Delay = 0; }
            // The start is read only now, after the delay, so changes made to the object while
            // waiting are respected.
            if (!t.Started) Begin(t);
            t.Elapsed += dt;
            float k = Math.Clamp(t.Elapsed / t.Duration, 0f, 1f);
            Apply(t, Tween.Ease(t.Ease, t.Loop == LoopType.PingPong && ((int)(t.Elapsed / t.Duration) & 1) == 1 ? 1 - k : k));
            if (t.Elapsed >= t.Duration)
            {
                if (t.Loop == LoopType.None) { _tweens.RemoveAt(i); continue; }
                // Keeps the overshoot so loops don't drift: 1.03 s into a 1 s tween carries on at
                // 0.03 s. The Apply below then replaces the end pose with that point of the new
                // pass.
                t.Elapsed %= t.Duration;
                if (t.Loop == LoopType.Loop) Apply(t, Tween.Ease(t.Ease, t.Elapsed / t.Duration));
            }
        }
    }

    private void Begin(Active t)
    {
        t.Started = true;
        var cur = t.Kind == TweenKind.Scale ? Transform.LocalScale : Transform.Position;
        t.From = cur;
        // Missing axes take the current value as target, so start and end match and Lerp leaves
        // them at the starting value.
        t.To = new Vector3(t.HasX ? t.To.X : cur.X, t.HasY ? t.To.Y : cur.Y, t.HasZ ? t.To.Z : cur.Z);
        // A fade ends at the alpha the object has now, so this must be read before the first Apply
        // overwrites it.
        if (t.Kind == TweenKind.FadeFrom) t.AlphaTo = CurrentAlpha();
    }

    private void Apply(Active t, float k)
    {
        switch (t.Kind)
        {
            case TweenKind.Move: Transform.Position = Vector3.Lerp(t.From, t.To, k); break;
            case TweenKind.Scale: Transform.LocalScale = Vector3.Lerp(t.From, t.To, k); break;
            case TweenKind.FadeFrom: SetAlpha(t.AlphaFrom + (t.AlphaTo - t.AlphaFrom) * k); break;
        }
    }

    private float CurrentAlpha()
    {
        // The first match wins: image, text, then mesh material, with 1 when none exists. SetAlpha
        // instead writes to all that are present, so they end up sharing one alpha.
        var img = Object.GetComponent<UiImage>();
        if (img != null) return img.Color.A;
        var txt = Object.GetComponent<UiText>();
        if (txt != null) return txt.Color.A;
        return Object.GetComponent<MeshRenderer>()?.Material?.Color.A ?? 1f;
    }

    private void SetAlpha(float a)
    {
        var img = Object.GetComponent<UiImage>();
        if (img != null) img.Color = img.Color.WithAlpha(a);
        var txt = Object.GetComponent<UiText>();
        if (txt != null) txt.Color = txt.Color.WithAlpha(a);
        var mr = Object.GetComponent<MeshRenderer>();
        if (mr?.Material != null) mr.Material.Color = mr.Material.Color.WithAlpha(a);
    }
}
