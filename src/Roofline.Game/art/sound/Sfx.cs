/*
 * Synthesises the short game effects as sample arrays, computing them anew on each call. Each
 * method creates its own Track, mixes sound into it and returns the result of Finish. Coin and
 * LevelEnd place notes on a timeline, while the others run a loop that computes one sample at a
 * time from oscillators, filtered noise and decay curves. In those loops the phase and filter
 * variables carry over from sample to sample, so the samples must be computed in order. Their
 * envelopes start at zero, which avoids a click at the onset.
 */
using System.Runtime.CompilerServices;

namespace Roofline.Game.Art;

/// <summary>The short effects.</summary>
internal static class Sfx
{
    private const float Sr = Track.Sr;

    public static float[] Coin()
    {
        var t = new Track(0.34f, false);
        t.Note(0, 0.07f, 987.77f, 0.5f, Track.Wave.Square, 0.002f, 0.05f, 0.7f, 0.01f, 6000);
        // The second note takes over at 0.07, where the first one ends, and is a fourth higher;
        // the quiet sine on top doubles it an octave up.
        t.Note(0.07f, 0.16f, 1318.51f, 0.5f, Track.Wave.Square, 0.002f, 0.09f, 0.4f, 0.09f, 6000);
        t.Note(0.07f, 0.16f, 2637f, 0.12f, Track.Wave.Sine, 0.002f, 0.06f, 0.2f, 0.09f, 8000);
        return t.Finish(1.2f, true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Jump()
    {
        var t = new Track(0.3f, false);
        int n = t.Length;
        float ph = 0, bp = 0, lp = 0;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n, time = i / Sr;
            // Exponential sweep from 260 to 820 Hz, so the pitch rises evenly to the ear; halfway
            // it is about 462 Hz.
            float f = 260 * MathF.Pow(820f / 260f, x);
            // Phase is summed in cycles because the frequency changes; multiplying the current
            // frequency by the time would bend the pitch wrongly.
            ph += f / Sr;
            // A 10 ms rise, then a squared fall that reaches zero at the end of the track.
            float env = MathF.Min(1, time / 0.01f) * (1 - x) * (1 - x);
            float tone = MathF.Sin(2 * MathF.PI * ph) + 0.25f * MathF.Sin(4 * MathF.PI * ph);
            float fc = 900 + 2500 * x;
            // Turns the cutoff in Hz into the step of a one-pole low-pass, recomputed per sample
            // as the cutoff moves.
            float a = 1 - MathF.Exp(-2 * MathF.PI * fc / Sr);
            float nz = t.Noise(); lp += a * (nz - lp); bp = nz - lp;   // high side of the noise, rising with the tone
            t.Add(i, (tone * 0.6f + bp * 0.25f) * env);
        }
        return t.Finish(1.1f, true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Land()
    {
        var t = new Track(0.24f, false);
        int n = t.Length;
        float ph = 0, lp = 0;
        for (int i = 0; i < n; i++)
        {
            float time = i / Sr;
            // The thump drops quickly from 120 Hz towards 45 Hz.
            float f = 45 + 75 * MathF.Exp(-time * 25);
            ph += f / Sr;
            float thump = MathF.Sin(2 * MathF.PI * ph) * MathF.Exp(-time * 16);
            float nz = t.Noise(); lp += 0.05f * (nz - lp);
            float dust = lp * 3 * MathF.Exp(-time * 30);
            // The burst can be cut off at 20 ms because its decay has reached exp(-6) by then,
            // about 0.25% of its start.
            float clack = time < 0.02f ? t.Noise() * MathF.Exp(-time * 300) * 0.4f : 0;
            t.Add(i, (thump + dust + clack) * MathF.Min(1, time / 0.002f));
        }
        return t.Finish(1.3f, true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Slide()
    {
        var t = new Track(0.55f, false);
        int n = t.Length;
        float low = 0, band = 0, rum = 0;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n, time = i / Sr;
            float fc = 2600 - 1400 * x;
            // Tuning coefficient of the filter below, for a centre that slides from 2600 down to
            // 1200 Hz.
            float f = 2 * MathF.Sin(MathF.PI * fc / Sr);
            float nz = t.Noise();
            // state-variable band-pass
            low += f * band; float high = nz - low - 0.5f * band; band += f * high;
            rum += 0.01f * (nz - rum);
            // Rises over 60 ms and fades over the last 0.2 s. The 0.55 repeats the track length,
            // so change both together or the fade ends at the wrong moment.
            float env = MathF.Min(1, time / 0.06f) * MathF.Min(1, (0.55f - time) / 0.2f);
            t.Add(i, (band * 0.8f + rum * 2.5f) * env);
        }
        return t.Finish(1.2f, true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Hit()
    {
        var t = new Track(0.7f, false);
        int n = t.Length;
        float lp = 0, ph = 0;
        float[] partials = { 523f, 1234f, 1789f, 2551f };
        for (int i = 0; i < n; i++)
        {
            float time = i / Sr;
            // The noise starts bright, with a cutoff of 6000 Hz, and darkens towards 800 Hz.
            float fc = 800 + 5200 * MathF.Exp(-time * 12);
            float a = 1 - MathF.Exp(-2 * MathF.PI * fc / Sr);
            float nz = t.Noise(); lp += a * (nz - lp);
            float crash = lp * MathF.Exp(-time * 9);
            float f = 35 + 60 * MathF.Exp(-time * 18);
            ph += f / Sr;
            float thump = MathF.Sin(2 * MathF.PI * ph) * MathF.Exp(-time * 7) * 1.2f;
            float clang = 0;
            // Fixed frequencies need no running phase. Higher partials die sooner: the decay rate
            // is about 9.3 for 523 Hz and 14.4 for 2551 Hz.
            foreach (var pf in partials) clang += MathF.Sin(2 * MathF.PI * pf * time) * MathF.Exp(-time * (8 + pf / 400));
            t.Add(i, (crash * 2.6f + thump * 0.8f + clang * 0.14f) * MathF.Min(1, time / 0.001f));
        }
        return t.Finish(2.0f, true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Fall()
    {
        var t = new Track(1.1f, false);
        int n = t.Length;
        float ph = 0;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n, time = i / Sr;
            // Falls exponentially from 1400 towards 260 Hz, with a 6 Hz wobble of 2.5% either way.
            float f = 1400 * MathF.Pow(260f / 1400f, x) * (1 + 0.025f * MathF.Sin(2 * MathF.PI * 6 * time));
            ph += f / Sr;
            // Holds full level for three quarters of the length, then fades in a straight line: at
            // x = 0.9 it is 0.4. Both branches give 1 at 0.75, so there is no jump.
            float env = MathF.Min(1, time / 0.03f) * (x < 0.75f ? 1 : (1 - x) / 0.25f);
            t.Add(i, (MathF.Sin(2 * MathF.PI * ph) + 0.04f * t.Noise()) * env);
        }
        return t.Finish(1f, true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Click()
    {
        var t = new Track(0.05f, false);
        int n = t.Length;
        for (int i = 0; i < n; i++)
        {
            float time = i / Sr;
            // The tone is down to exp(-7), under 0.1%, when the 50 ms track ends, so it needs no
            // separate fade.
            float v = MathF.Sin(2 * MathF.PI * 1800 * time) * MathF.Exp(-time * 140) + t.Noise() * MathF.Exp(-time * 900) * 0.3f;
            t.Add(i, v * MathF.Min(1, time / 0.0005f));
        }
        return t.Finish(1f, true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Swipe()
    {
        var t = new Track(0.3f, false);
        int n = t.Length;
        float low = 0, band = 0;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            float fc = 600 * MathF.Pow(4500f / 600f, x);
            // The sweep stays below 4500 Hz, so the 8000 cap only takes effect if the range is
            // raised; it bounds the filter coefficient.
            float f = 2 * MathF.Sin(MathF.PI * MathF.Min(fc, 8000) / Sr);
            float nz = t.Noise();
            low += f * band; float high = nz - low - 0.7f * band; band += f * high;
            // A squared sine is zero at both ends and peaks in the middle, so the sound swells and
            // fades without an edge.
            float env = MathF.Sin(MathF.PI * x); env *= env;
            t.Add(i, band * env);
        }
        return t.Finish(1.3f, true);
    }

    public static float[] LevelEnd()
    {
        var t = new Track(2.3f, false);
        // Note numbers of a rising C major arpeggio, started 0.12 s apart and each doubled an
        // octave higher by adding 12.
        float[] arp = { 72, 76, 79, 84 };
        for (int k = 0; k < arp.Length; k++)
        {
            t.Note(k * 0.12f, 0.11f, Track.Midi(arp[k]), 0.32f, Track.Wave.Pulse25, 0.003f, 0.08f, 0.6f, 0.04f, 4000);
            t.Note(k * 0.12f, 0.11f, Track.Midi(arp[k] + 12), 0.08f, Track.Wave.Sine, 0.003f, 0.08f, 0.6f, 0.04f, 6000);
        }
        // From 0.5 s the same four notes sound together as a chord, with the bass, kick and snare
        // landing on the same instant.
        foreach (float note in new float[] { 72, 76, 79, 84 })
            t.Note(0.5f, 1.1f, Track.Midi(note), 0.18f, Track.Wave.Square, 0.005f, 0.5f, 0.35f, 0.5f, 3000, vibrato: 0.004f);
        t.Note(0.5f, 1.2f, Track.Midi(48), 0.4f, Track.Wave.Triangle, 0.004f, 0.5f, 0.5f, 0.4f, 1200);
        t.Kick(0.5f, 0.9f);
        t.Snare(0.5f, 0.4f, 0.5f);
        // Hats at 0.14, 0.26 and 0.38 s, each 20 ms behind the second, third and fourth arpeggio
        // notes.
        for (int k = 0; k < 3; k++) t.Hat(0.14f + k * 0.12f, 0.25f, false);
        return t.Finish(1.2f, true);
    }
}
