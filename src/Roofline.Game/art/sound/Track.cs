/*
 * Synthesises voices into a mono sample buffer. A voice turns its start time into a sample index,
 * computes its samples one by one and sums them in through Add, so voices may overlap freely. The
 * noise state belongs to the instance and Add takes no lock, so only one thread at a time may
 * write to a track. Write the voices first, then call Echo, then MixInto a master, and Finish
 * last, since it reshapes the buffer in place.
 */
using System.Runtime.CompilerServices;

namespace Roofline.Game.Art;

/// <summary>Note and drum voices writing into a sample buffer; with <see cref="Loop"/> writes wrap round.</summary>
internal sealed class Track
{
    public readonly float[] Buffer;
    public readonly bool Loop;
    /// <summary>
    /// Must not be zero, or the shifts in Noise would give zero for ever. The fixed start makes the
    /// same sequence of calls give the same sound.
    /// </summary>
    private uint _noise = 0x12345678;

    public Track(float seconds, bool loop) { Buffer = new float[(int)(seconds * SoundArt.SampleRate)]; Loop = loop; }
    /// <summary>
    /// The argument's type picks the constructor: 2f means two seconds, 2 means two samples.
    /// </summary>
    public Track(int samples, bool loop) { Buffer = new float[samples]; Loop = loop; }

    public const float Sr = SoundArt.SampleRate;
    public int Length => Buffer.Length;

    public float Noise()
    {
        _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
        // The top 24 bits fit a float exactly and map to -1 up to just below 1.
        return (_noise >> 8) * (2f / 16777216f) - 1f;
    }

    public void Add(int i, float v)
    {
        // The remainder keeps the sign of i, hence the second step: with 100 samples, 105 lands on
        // 5 and -3 on 97.
        if (Loop) { i %= Buffer.Length; if (i < 0) i += Buffer.Length; }
        else if ((uint)i >= (uint)Buffer.Length) return;
        Buffer[i] += v;
    }

    /// <summary>
    /// 12 notes double the frequency: 69 gives 440 Hz, 81 gives 880.
    /// </summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A soft start so no voice begins with a jump.</summary>
    private static float Attack(float t, float a) => t < a ? t / a : 1f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Kick(float at, float amp)
    {
        int s0 = (int)(at * Sr), n = (int)(0.34f * Sr);
        float ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            float f = 48 + 120 * MathF.Exp(-t * 32);
            // The pitch drops from 168 Hz towards 48, so the phase is summed step by step; sin(f *
            // t) with a changing f would bend the pitch wrongly.
            ph += f / Sr;
            float v = MathF.Sin(2 * MathF.PI * ph) * MathF.Exp(-t * 8.5f) * Attack(t, 0.0015f);
            Add(s0 + i, v * amp);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Snare(float at, float amp, float tail)
    {
        int s0 = (int)(at * Sr), n = (int)((0.2f + tail) * Sr);
        float lp = 0, hpPrev = 0, ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            ph += 190 / Sr;
            float tone = MathF.Sin(2 * MathF.PI * ph) * MathF.Exp(-t * 30) * 0.5f;
            // The low-pass dulls the noise, then subtracting 0.6 of its previous value takes out
            // some of the low end.
            float x = Noise(); lp += 0.35f * (x - lp); float hp = lp - hpPrev * 0.6f; hpPrev = lp;
            // A tail of 0.35 adds a quiet second decay at rate 10. The test matters at tail 0,
            // where the division gives infinity and the first sample would become NaN.
            float env = MathF.Exp(-t * 20) + (tail > 0 ? 0.22f * MathF.Exp(-t * (3.5f / tail)) : 0);
            Add(s0 + i, (tone + hp * env * 0.8f) * Attack(t, 0.001f) * amp * Fade(i, n));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Hat(float at, float amp, bool open)
    {
        int s0 = (int)(at * Sr), n = (int)((open ? 0.25f : 0.06f) * Sr);
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            // The difference between neighbouring noise samples keeps mostly the high frequencies.
            float x = Noise(); float hp = x - prev; prev = x;
            Add(s0 + i, hp * MathF.Exp(-t * (open ? 14 : 70)) * Attack(t, 0.0008f) * amp * 0.5f * Fade(i, n));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Rim(float at, float amp)
    {
        int s0 = (int)(at * Sr), n = (int)(0.06f * Sr);
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            float v = (MathF.Sin(2 * MathF.PI * 1650 * t) * 0.7f + Noise() * 0.3f) * MathF.Exp(-t * 75);
            Add(s0 + i, v * Attack(t, 0.0008f) * amp * Fade(i, n));
        }
    }

    public enum Wave { Sine, Triangle, Square, Saw, Pulse25 }

    /// <summary>
    /// Expects a phase from 0 to 1, so callers must wrap it first.
    /// </summary>
    private static float Osc(Wave w, float p) => w switch
    {
        Wave.Sine => MathF.Sin(2 * MathF.PI * p),
        Wave.Triangle => 4 * MathF.Abs(p - 0.5f) - 1,
        Wave.Square => p < 0.5f ? 1 : -1,
        Wave.Pulse25 => p < 0.25f ? 1 : -1,
        _ => 2 * p - 1,
    };

    /// <summary>
    /// One note: <paramref name="wave"/> at <paramref name="freq"/> through a low-pass that opens to
    /// <paramref name="cutoff"/> and closes with the envelope; attack, then decay towards
    /// <paramref name="sustain"/> while held, then release.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Note(float at, float dur, float freq, float amp, Wave wave, float attack = 0.005f, float decay = 0.2f,
        float sustain = 0.6f, float release = 0.08f, float cutoff = 4000f, float vibrato = 0f, float detune = 0f)
    {
        int s0 = (int)(at * Sr), n = (int)((dur + release) * Sr), held = (int)(dur * Sr);
        // The second oscillator starts at another phase, so the detuned pair does not begin in
        // step.
        float p1 = 0, p2 = 0.37f, lp = 0, lp2 = 0, a = 0;
        // Per-sample factor that shrinks the distance to sustain to about 37% after decay seconds:
        // with sustain 0.6 the level is then near 0.75. The floor avoids dividing by zero.
        float relLevel = 0, fall = 1f, fallStep = MathF.Exp(-1f / (MathF.Max(decay, 1e-4f) * Sr));
        int attackN = Math.Max(1, (int)(attack * Sr));
        for (int i = 0; i < n; i++)
        {
            float env;
            if (i < held)
            {
                if (i < attackN) env = i / (float)attackN;
                else { env = sustain + (1 - sustain) * fall; fall *= fallStep; }
                // Remembered so that the release starts from the level actually reached, even when
                // the note ends during its attack.
                relLevel = env;
            }
            else env = relLevel * (1 - (i - held) / (release * Sr));
            float f = freq;
            // The vibrato, at 5.5 Hz, grows in over the first third of a second.
            if (vibrato != 0) { float t = i / Sr; f *= 1 + vibrato * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Min(1, t * 3); }
            p1 += f / Sr; p1 -= MathF.Floor(p1);
            float x = Osc(wave, p1);
            if (detune != 0) { p2 += f * (1 + detune) / Sr; p2 -= MathF.Floor(p2); x = 0.5f * (x + Osc(wave, p2)); }
            // the filter follows the envelope; its coefficient only needs updating now and then
            if ((i & 15) == 0) a = 1 - MathF.Exp(-2 * MathF.PI * (120 + cutoff * (0.35f + 0.65f * env)) / Sr);
            // Two one-pole filters in series give a steeper cut than one. The coefficient is set
            // at sample 0, then every 16 samples.
            lp += a * (x - lp); lp2 += a * (lp - lp2);
            Add(s0 + i, lp2 * env * amp);
        }
    }

    /// <summary>A struck bar: a sine with a quickly dying overtone, like a marimba.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mallet(float at, float freq, float amp)
    {
        int s0 = (int)(at * Sr), n = (int)(0.6f * Sr);
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            // The overtone lies two octaves up and dies at rate 40 against 6, leaving a nearly
            // pure tone after the strike.
            float v = MathF.Sin(2 * MathF.PI * freq * t) * MathF.Exp(-t * 6) + 0.35f * MathF.Sin(2 * MathF.PI * freq * 4 * t) * MathF.Exp(-t * 40);
            Add(s0 + i, v * Attack(t, 0.002f) * amp * Fade(i, n));
        }
    }

    /// <summary>Ramps the last 5 ms of a voice down so it never ends on a step.</summary>
    private static float Fade(int i, int n)
    {
        int k = (int)(0.005f * Sr);
        // k is 220 samples, so the last sample is scaled by 1/220.
        return i > n - k ? (n - i) / (float)k : 1f;
    }

    /// <summary>Echoes (taps read round the loop) mixed in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Echo(float delaySeconds, float first, float second)
    {
        int d = (int)(delaySeconds * Sr), n = Buffer.Length;
        // Reading from a copy keeps the echoes from being echoed again as the loop overwrites the
        // buffer.
        var dry = (float[])Buffer.Clone();
        for (int i = 0; i < n; i++)
        {
            int a = i - d, b = i - 2 * d;
            float v = 0;
            // Adding n makes negative remainders valid: with n = 100, a = -5 reads sample 95, the
            // end of the loop.
            if (Loop) { v = first * dry[((a % n) + n) % n] + second * dry[((b % n) + n) % n]; }
            else { if (a >= 0) v += first * dry[a]; if (b >= 0) v += second * dry[b]; }
            Buffer[i] += v;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MixInto(Track master, float gain)
    {
        // Adds sample for sample from index 0 and stops at the shorter buffer; nothing wraps here.
        for (int i = 0; i < Buffer.Length && i < master.Buffer.Length; i++) master.Buffer[i] += Buffer[i] * gain;
    }

    /// <summary>Gentle saturation, then scale so the loudest sample is <see cref="SoundArt.Peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Finish(float drive, bool fadeEnds)
    {
        var b = Buffer;
        // Saturation comes before the peak is measured, because it changes the peak.
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * drive);
        if (fadeEnds)
        {
            // The limit of a quarter of the length keeps the two fades from overlapping in very
            // short buffers.
            int fi = Math.Min(b.Length / 4, (int)(0.002f * Sr)), fo = Math.Min(b.Length / 4, (int)(0.012f * Sr));
            for (int i = 0; i < fi; i++) b[i] *= i / (float)fi;
            for (int i = 0; i < fo; i++) b[b.Length - 1 - i] *= i / (float)fo;
        }
        float peak = 0;
        for (int i = 0; i < b.Length; i++) peak = MathF.Max(peak, MathF.Abs(b[i]));
        // A peak of 0.5 gives a gain of 1.6; a practically silent buffer becomes zeros and avoids
        // a division by zero.
        float k = peak > 1e-6f ? SoundArt.Peak / peak : 0;
        for (int i = 0; i < b.Length; i++) b[i] *= k;
        // This is Buffer itself, not a copy, so later writes to the track would show in the
        // result.
        return b;
    }
}
