/*
 * Synthesises the game's effects and three looping level tracks as float samples and caches each
 * finished clip by name. Get checks the name and, on first use, has Make run the matching Sfx or
 * Music method. An Sfx method adds voices or raw samples to a Track of fixed length; a Song
 * renders drums, bass, chords and melody to four looping Tracks and mixes them into a fifth. Both
 * end with Track.Finish, which saturates and scales the buffer in place, so it must come after all
 * the writing.
 */
using System.Runtime.CompilerServices;
using System.Collections.Concurrent;
using Roofline.Platform;

namespace Roofline.Game.Art;

/// <summary>
/// Every sound of the game, synthesised in code: 44.1 kHz mono, peaks near 0.8. Effects start and end
/// at silence. The level tracks are rendered on a loop (anything ringing past the end is folded back
/// onto the start), so they repeat without a seam.
/// </summary>
public static class SoundArt
{
    public const int SampleRate = 44100;
    public const float Peak = 0.8f;

    /// <summary>
    /// Get accepts these names and no others, and Preload makes them all, so a new sound needs an
    /// entry here and an arm in Make.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "coin", "jump", "land", "slide", "hit", "fall", "click", "swipe",
        "music_level1", "music_level2", "music_level3", "level_end",
    };

    /// <summary>
    /// Holds a Lazy because GetOrAdd may run its factory on two threads at once. The spare Lazy is
    /// dropped unrun, so a clip is rendered once and other callers wait for it. A Lazy also
    /// remembers an exception, so a failed render would throw again on later calls.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> s_cache = new();

    /// <summary>The clip called <paramref name="name"/> (one of <see cref="Names"/>), made on first use.</summary>
    public static AudioClip Get(string name)
    {
        if (!Names.Contains(name)) throw new ArgumentException($"no sound called '{name}'", nameof(name));
        return s_cache.GetOrAdd(name, n => new Lazy<AudioClip>(() => new AudioClip(n, Make(n), SampleRate))).Value;
    }

    /// <summary>The looping track of level 1, 2 or 3.</summary>
    public static AudioClip Music(int level) => level is >= 1 and <= 3
        ? Get($"music_level{level}")
        : throw new ArgumentOutOfRangeException(nameof(level), "levels are 1 to 3");

    /// <summary>Makes every clip now, in parallel (for a loading screen).</summary>
    public static void Preload() => Parallel.ForEach(Names, n => Get(n));

    private static float[] Make(string name) => name switch
    {
        "coin" => Sfx.Coin(),
        "jump" => Sfx.Jump(),
        "land" => Sfx.Land(),
        "slide" => Sfx.Slide(),
        "hit" => Sfx.Hit(),
        "fall" => Sfx.Fall(),
        "click" => Sfx.Click(),
        "swipe" => Sfx.Swipe(),
        "level_end" => Sfx.LevelEnd(),
        "music_level1" => Music1(),
        "music_level2" => Music2(),
        "music_level3" => Music3(),
        _ => throw new ArgumentException(name),
    };

    // ---- the level tracks ----------------------------------------------------------------------

    private static float[] Music1()
    {
        // bright pop-punk in G major
        var song = new Song(124, 8, 67, Song.Major);
        // Scale degrees counted from 0, one chord per bar, so 0 4 5 3 is I-V-vi-IV. At 124 beats
        // per minute the eight bars are 128 steps of 0.121 s, about 15.5 s.
        song.Chords = new[] { 0, 4, 5, 3, 0, 4, 3, 4 };
        song.Kick = "x.......x.x.....";
        song.Snare = "....x.......x...";
        song.Hat = "x.x.x.x.x.x.x.x.";
        song.FillSnare = "....x.......xxxx";
        // One string per bar with eight slots. PlayMelody times a token by its position, so
        // leaving one out would shift the rest of the bar.
        song.Melody = new[]
        {
            "4 - 2 4 7 - 4 2", "1 - 4 - 6 5 4 -", "5 - 4 2 5 - 7 -", "3 2 3 4 5 - . .",
            "4 - 2 4 7 - 8 7", "8 - 6 4 1 - 4 -", "5 4 3 2 3 - 5 -", "4 - - . 1 2 3 4",
        };
        return song.Render(bass: Song.BassKind.Eighths, chords: Song.ChordKind.Stabs, lead: Song.LeadKind.Square);
    }

    private static float[] Music2()
    {
        // sunny island groove in F major
        var song = new Song(100, 8, 65, Song.Major);
        song.Chords = new[] { 0, 5, 3, 4, 0, 5, 3, 4 };
        song.Kick = "x...x...x...x...";
        song.Snare = "....x.......x...";
        song.Hat = "xxxxxxxxxxxxxxxx";
        song.Rim = "...x..x....x..x.";
        song.SoftDrums = true;
        song.Melody = new[]
        {
            "4 - - 5 4 2 0 -", "1 - 2 - 5 - 4 -", "3 - 5 - 7 - 5 3", "4 - - - . . 2 3",
            "4 - - 5 7 - 5 4", "5 - 4 2 1 - 2 -", "3 - 2 - 3 5 4 -", "4 - - - . . . .",
        };
        return song.Render(bass: Song.BassKind.Bounce, chords: Song.ChordKind.Marimba, lead: Song.LeadKind.Flute);
    }

    private static float[] Music3()
    {
        // driving synthwave in A minor
        var song = new Song(112, 8, 69, Song.Minor);
        song.Chords = new[] { 0, 5, 2, 6, 0, 5, 2, 6 };
        song.Kick = "x...x...x...x...";
        song.Snare = "....x.......x...";
        song.Hat = "xxxxxxxxxxxxxxxx";
        song.BigSnare = true;
        song.Melody = new[]
        {
            "4 - - 2 4 - 7 -", "5 - 4 - 2 - 0 -", "2 - 4 - 7 - 6 4", "6 - - 4 1 - - .",
            "4 - - 2 4 - 9 -", "8 - 7 - 5 - 4 -", "4 - 5 4 2 - 0 -", "1 - - - 6 - 4 -",
        };
        return song.Render(bass: Song.BassKind.Pulse, chords: Song.ChordKind.Pad, lead: Song.LeadKind.Arp);
    }
}

/// <summary>Note and drum voices writing into a sample buffer; with <see cref="Loop"/> writes wrap round.</summary>
internal sealed class Track
{
    public readonly float[] Buffer;
    public readonly bool Loop;
    /// <summary>
    /// The seed must not be zero, or xorshift would stay at zero. As it is fixed, the same calls in
    /// the same order give the same noise on every run.
    /// </summary>
    private uint _noise = 0x12345678;

    public Track(float seconds, bool loop) { Buffer = new float[(int)(seconds * SoundArt.SampleRate)]; Loop = loop; }
    public Track(int samples, bool loop) { Buffer = new float[samples]; Loop = loop; }

    public const float Sr = SoundArt.SampleRate;
    public int Length => Buffer.Length;

    /// <summary>
    /// Keeps the top 24 bits of the state, which a float holds exactly, giving values from -1 to
    /// just under 1. Voices on a track share the state, so adding a noisy voice changes the noise
    /// of later ones.
    /// </summary>
    public float Noise()
    {
        _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
        return (_noise >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>
    /// Voices sum here. On a loop of 1000 samples index 1003 lands on 3; C#'s % keeps the sign,
    /// hence the correction for negative indices. Without a loop, the cast to uint makes negative
    /// indices huge, so one comparison drops those before the start and those past the end.
    /// </summary>
    public void Add(int i, float v)
    {
        if (Loop) { i %= Buffer.Length; if (i < 0) i += Buffer.Length; }
        else if ((uint)i >= (uint)Buffer.Length) return;
        Buffer[i] += v;
    }

    /// <summary>
    /// Equal temperament: 69 is 440 Hz and 12 more doubles it, so 81 is 880 Hz.
    /// </summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A soft start so no voice begins with a jump.</summary>
    private static float Attack(float t, float a) => t < a ? t / a : 1f;

    /// <summary>
    /// A sine dropping from 168 Hz towards 48 Hz. The phase is summed sample by sample because the
    /// pitch moves; f * t would give a different sweep.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Kick(float at, float amp)
    {
        int s0 = (int)(at * Sr), n = (int)(0.34f * Sr);
        float ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            float f = 48 + 120 * MathF.Exp(-t * 32);
            ph += f / Sr;
            float v = MathF.Sin(2 * MathF.PI * ph) * MathF.Exp(-t * 8.5f) * Attack(t, 0.0015f);
            Add(s0 + i, v * amp);
        }
    }

    /// <summary>
    /// A 190 Hz tone plus filtered noise. A tail lengthens the voice and adds a slower decay that
    /// falls to e^-3.5, about 3%, over tail seconds. The tail &gt; 0 test is needed: with a tail of
    /// 0 the division would make the first sample NaN.
    /// </summary>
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
            float x = Noise(); lp += 0.35f * (x - lp); float hp = lp - hpPrev * 0.6f; hpPrev = lp;
            float env = MathF.Exp(-t * 20) + (tail > 0 ? 0.22f * MathF.Exp(-t * (3.5f / tail)) : 0);
            Add(s0 + i, (tone + hp * env * 0.8f) * Attack(t, 0.001f) * amp * Fade(i, n));
        }
    }

    /// <summary>
    /// The difference between neighbouring noise samples keeps mainly the high frequencies, which
    /// gives the hiss.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Hat(float at, float amp, bool open)
    {
        int s0 = (int)(at * Sr), n = (int)((open ? 0.25f : 0.06f) * Sr);
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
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
    /// p is a phase in turns from 0 to 1; Note keeps it there by taking off the whole part. The
    /// last arm is the saw.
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
        // The voice lasts dur + release, so it sounds on past its written length; held is the
        // sample where the release begins.
        int s0 = (int)(at * Sr), n = (int)((dur + release) * Sr), held = (int)(dur * Sr);
        float p1 = 0, p2 = 0.37f, lp = 0, lp2 = 0, a = 0;
        // fall reaches 1/e after decay seconds. With sustain 0.6 the envelope has by then come
        // down from 1 to 0.6 + 0.4 * 0.37 = 0.75. The floor on decay avoids a division by zero.
        float relLevel = 0, fall = 1f, fallStep = MathF.Exp(-1f / (MathF.Max(decay, 1e-4f) * Sr));
        int attackN = Math.Max(1, (int)(attack * Sr));
        for (int i = 0; i < n; i++)
        {
            float env;
            if (i < held)
            {
                if (i < attackN) env = i / (float)attackN;
                else { env = sustain + (1 - sustain) * fall; fall *= fallStep; }
                // Remembered so that the release starts from the level reached, even when a very
                // short note ends inside its attack.
                relLevel = env;
            }
            else env = relLevel * (1 - (i - held) / (release * Sr));
            float f = freq;
            if (vibrato != 0) { float t = i / Sr; f *= 1 + vibrato * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Min(1, t * 3); }
            p1 += f / Sr; p1 -= MathF.Floor(p1);
            float x = Osc(wave, p1);
            if (detune != 0) { p2 += f * (1 + detune) / Sr; p2 -= MathF.Floor(p2); x = 0.5f * (x + Osc(wave, p2)); }
            // the filter follows the envelope; its coefficient only needs updating now and then
            if ((i & 15) == 0) a = 1 - MathF.Exp(-2 * MathF.PI * (120 + cutoff * (0.35f + 0.65f * env)) / Sr);
            // Two one-pole filters in a row cut more steeply than one. The corner runs from cutoff
            // + 120 Hz at full envelope down to 0.35 * cutoff + 120 Hz, so a note darkens as it
            // fades. Sample 0 passes the test above, so a is set before its first use.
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
            float v = MathF.Sin(2 * MathF.PI * freq * t) * MathF.Exp(-t * 6) + 0.35f * MathF.Sin(2 * MathF.PI * freq * 4 * t) * MathF.Exp(-t * 40);
            Add(s0 + i, v * Attack(t, 0.002f) * amp * Fade(i, n));
        }
    }

    /// <summary>Ramps the last 5 ms of a voice down so it never ends on a step.</summary>
    private static float Fade(int i, int n)
    {
        int k = (int)(0.005f * Sr);
        return i > n - k ? (n - i) / (float)k : 1f;
    }

    /// <summary>Echoes (taps read round the loop) mixed in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Echo(float delaySeconds, float first, float second)
    {
        int d = (int)(delaySeconds * Sr), n = Buffer.Length;
        // The taps read this dry copy, so there are exactly two echoes; reading Buffer itself
        // would feed echoes back into later ones.
        var dry = (float[])Buffer.Clone();
        for (int i = 0; i < n; i++)
        {
            int a = i - d, b = i - 2 * d;
            float v = 0;
            // Adding n after % brings negative positions into range, so the end of a loop echoes
            // over its start.
            if (Loop) { v = first * dry[((a % n) + n) % n] + second * dry[((b % n) + n) % n]; }
            else { if (a >= 0) v += first * dry[a]; if (b >= 0) v += second * dry[b]; }
            Buffer[i] += v;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MixInto(Track master, float gain)
    {
        for (int i = 0; i < Buffer.Length && i < master.Buffer.Length; i++) master.Buffer[i] += Buffer[i] * gain;
    }

    /// <summary>Gentle saturation, then scale so the loudest sample is <see cref="SoundArt.Peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Finish(float drive, bool fadeEnds)
    {
        // Works in place and returns the track's own buffer. Saturation and fades both change the
        // level, so the peak is measured after them; scaling earlier would miss the target.
        var b = Buffer;
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * drive);
        if (fadeEnds)
        {
            // 88 samples in and 529 out, each capped at a quarter of the buffer so the ramps
            // cannot overlap. The first and last samples become exactly 0. Loops pass false, since
            // fades would leave a dip at the seam.
            int fi = Math.Min(b.Length / 4, (int)(0.002f * Sr)), fo = Math.Min(b.Length / 4, (int)(0.012f * Sr));
            for (int i = 0; i < fi; i++) b[i] *= i / (float)fi;
            for (int i = 0; i < fo; i++) b[b.Length - 1 - i] *= i / (float)fo;
        }
        float peak = 0;
        for (int i = 0; i < b.Length; i++) peak = MathF.Max(peak, MathF.Abs(b[i]));
        // A silent buffer gets 0 here instead of a division by zero.
        float k = peak > 1e-6f ? SoundArt.Peak / peak : 0;
        for (int i = 0; i < b.Length; i++) b[i] *= k;
        return b;
    }
}

/// <summary>A looping level tune: chords, a melody and drum patterns over a number of 16-step bars.</summary>
internal sealed class Song
{
    /// <summary>
    /// Semitones above the root for degrees 0 to 6. Degree counts seven steps to the octave, so a
    /// scale needs seven entries.
    /// </summary>
    public static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    public static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };

    public enum BassKind { Eighths, Bounce, Pulse }
    public enum ChordKind { Stabs, Marimba, Pad }
    public enum LeadKind { Square, Flute, Arp }

    private readonly float _bpm;
    private readonly int _bars, _root;
    private readonly int[] _scale;

    /// <summary>
    /// Set these fields before Render and leave them alone while it runs, because four threads read
    /// them. Chords starts again when the bars outnumber its entries, and it needs at least one.
    /// </summary>
    public int[] Chords = { 0 };
    public string Kick = "", Snare = "", Hat = "", Rim = "", FillSnare = "";
    public string[] Melody = Array.Empty<string>();
    public bool SoftDrums, BigSnare;

    public Song(float bpm, int bars, int rootMidi, int[] scale) { _bpm = bpm; _bars = bars; _root = rootMidi; _scale = scale; }

    private float Step => 60f / _bpm / 4f;
    public float Seconds => _bars * 16 * Step;

    /// <summary>The note of scale degree <paramref name="deg"/> (0 = root, 7 = root an octave up).</summary>
    private int Degree(int deg)
    {
        // Floor makes degrees below the root work: -1 gives octave -1 and step 6. With root 67 in
        // Major, degree 9 gives octave 1 and step 2, so 67 + 12 + 4 = 83.
        int oct = (int)MathF.Floor(deg / 7f);
        int d = deg - oct * 7;
        return _root + oct * 12 + _scale[d];
    }

    /// <summary>
    /// Takes every second scale degree, so the scale decides between major and minor thirds. With
    /// root 67 in Major, chord 4 is 74, 78 and 81.
    /// </summary>
    private int[] Triad(int chordDeg) => new[] { Degree(chordDeg), Degree(chordDeg + 2), Degree(chordDeg + 4) };

    public float[] Render(BassKind bass, ChordKind chords, LeadKind lead)
    {
        int n = (int)MathF.Round(Seconds * Track.Sr);
        // Each thread writes to a Track with its own buffer and noise state, so no lock is needed;
        // the nulls tell RenderBar which parts to skip. Echo runs after the last bar of its track
        // because it works on what has been written so far. Equal lengths let MixInto line the
        // tracks up.
        var drums = new Track(n, true); var low = new Track(n, true); var harm = new Track(n, true); var mel = new Track(n, true);
        float st = Step;

        // drums, bass, chords and melody go to separate tracks, each made on its own thread
        Parallel.Invoke(
            () => { for (int bar = 0; bar < _bars; bar++) RenderBar(bar, drums, null, null, null, bass, chords, lead); },
            () => { for (int bar = 0; bar < _bars; bar++) RenderBar(bar, null, low, null, null, bass, chords, lead); },
            () => { for (int bar = 0; bar < _bars; bar++) RenderBar(bar, null, null, harm, null, bass, chords, lead); if (chords == ChordKind.Marimba) harm.Echo(st * 3, 0.25f, 0.1f); },
            () => { for (int bar = 0; bar < _bars; bar++) RenderBar(bar, null, null, null, mel, bass, chords, lead); if (lead == LeadKind.Arp) mel.Echo(st * 3, 0.35f, 0.15f); });

        var master = new Track(n, true);
        drums.MixInto(master, 0.85f);
        low.MixInto(master, 0.75f);
        harm.MixInto(master, 0.6f);
        mel.MixInto(master, 0.55f);
        return master.Finish(1.4f, fadeEnds: false);
    }

    /// <summary>
    /// Writes one bar of 16 steps into whichever tracks are not null. Notes may ring past the bar
    /// line; they add to the next bar or, after the last one, to the start of the loop.
    /// </summary>
    private void RenderBar(int bar, Track? drums, Track? low, Track? harm, Track? mel, BassKind bass, ChordKind chords, LeadKind lead)
    {
        float st = Step;
        {
            float t0 = bar * 16 * st;
            int chord = Chords[bar % Chords.Length];
            var triad = Triad(chord);
            int bassNote = Degree(chord) - 24;
            bool last = bar == _bars - 1;

            for (int s = 0; drums != null && s < 16; s++)
            {
                float t = t0 + s * st;
                if (At(Kick, s)) drums.Kick(t, SoftDrums ? 0.8f : 1f);
                var snare = last && FillSnare.Length > 0 ? FillSnare : Snare;
                // In the last bar steps 13 to 15 drop to 0.55, so the fill's extra hits are softer
                // than the one on the beat at step 12. SoftDrums overrides this.
                if (At(snare, s)) drums.Snare(t, SoftDrums ? 0.45f : (s > 12 && last ? 0.55f : 0.75f), BigSnare ? 0.35f : 0f);
                if (At(Hat, s)) drums.Hat(t, (s & 1) == 0 ? 0.5f : 0.3f, !SoftDrums && !BigSnare && s == 14);
                if (At(Rim, s)) drums.Rim(t, 0.35f);
            }

            if (low != null) switch (bass)
            {
                case BassKind.Eighths:
                    for (int e = 0; e < 8; e++)
                    {
                        // Six roots, then the fifth and the octave lead into the next bar.
                        int note = e == 6 ? bassNote + 7 : e == 7 ? bassNote + 12 : bassNote;
                        low.Note(t0 + e * 2 * st, st * 1.6f, Track.Midi(note), 0.5f, Track.Wave.Saw, 0.004f, 0.12f, 0.5f, 0.04f, 900);
                    }
                    break;
                case BassKind.Bounce:
                    // Start step, length in steps, and semitones above the bass note; a note is
                    // held for 90% of its length.
                    foreach (var (s, len, off) in new[] { (0, 3, 0), (3, 2, 0), (6, 2, 7), (8, 3, 0), (11, 2, 12), (14, 2, 7) })
                        low.Note(t0 + s * st, st * len * 0.9f, Track.Midi(bassNote + off), 0.6f, Track.Wave.Triangle, 0.004f, 0.2f, 0.7f, 0.05f, 1400);
                    break;
                case BassKind.Pulse:
                    for (int s = 0; s < 16; s++)
                        low.Note(t0 + s * st, st * 0.75f, Track.Midi(bassNote + ((s & 1) == 1 ? 12 : 0)), 0.42f, Track.Wave.Saw, 0.003f, 0.08f, 0.4f, 0.03f, 1300);
                    break;
            }

            if (harm != null) switch (chords)
            {
                case ChordKind.Stabs:
                    for (int k = 0; k < 4; k++)
                        foreach (int note in triad)
                            harm.Note(t0 + (k * 4 + 2) * st, st * 1.2f, Track.Midi(note - 12), 0.16f, Track.Wave.Square, 0.003f, 0.06f, 0.3f, 0.05f, 2600);
                    break;
                case ChordKind.Marimba:
                    {
                        int[] order = { 0, 1, 2, 1, 0, 1, 2, 1 };
                        for (int e = 0; e < 8; e++)
                        {
                            // Walks up and down the triad, with the root an octave higher in the
                            // middle of the bar.
                            int note = triad[order[e]] + (e == 4 ? 12 : 0);
                            harm.Mallet(t0 + e * 2 * st, Track.Midi(note), 0.3f);
                        }
                        break;
                    }
                case ChordKind.Pad:
                    // The release carries each chord over the bar line: at 112 beats per minute a
                    // bar is 2.14 s, while the note lasts 2.1 + 0.3 s.
                    foreach (int note in triad)
                        harm.Note(t0, 16 * st * 0.98f, Track.Midi(note - 12), 0.13f, Track.Wave.Saw, 0.25f, 1.2f, 0.75f, 0.3f, 1500, detune: 0.006f);
                    break;
            }

            if (mel != null && bar < Melody.Length) PlayMelody(mel, Melody[bar], t0, st, lead);
        }
    }

    /// <summary>
    /// A step past the end of the pattern is a rest, so an empty string silences that drum.
    /// </summary>
    private static bool At(string pattern, int step) => step < pattern.Length && pattern[step] == 'x';

    /// <summary>Eighth-note slots: a scale degree starts a note, "-" holds it, "." rests.</summary>
    private void PlayMelody(Track mel, string line, float t0, float st, LeadKind lead)
    {
        var tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            // Both "-" and "." fail to parse and are skipped, yet they still take up a slot,
            // because the start time comes from i.
            if (!int.TryParse(tokens[i], out int deg)) continue;
            int len = 1;
            while (i + len < tokens.Length && tokens[i + len] == "-") len++;
            // In "4 - - 5" the 4 has len 3, so it is held for 3 * 2 * 0.92 = 5.52 steps and lets
            // go just before the 5.
            float at = t0 + i * 2 * st, dur = len * 2 * st * 0.92f;
            float f = Track.Midi(Degree(deg));
            switch (lead)
            {
                case LeadKind.Square:
                    mel.Note(at, dur, f, 0.3f, Track.Wave.Pulse25, 0.004f, 0.15f, 0.6f, 0.06f, 3200, vibrato: 0.004f);
                    break;
                case LeadKind.Flute:
                    mel.Note(at, dur, f, 0.45f, Track.Wave.Triangle, 0.03f, 0.3f, 0.8f, 0.1f, 2400, vibrato: 0.006f);
                    break;
                default:
                    mel.Note(at, dur, f, 0.26f, Track.Wave.Square, 0.003f, 0.1f, 0.45f, 0.06f, 2600, detune: 0.004f);
                    break;
            }
        }
    }
}

/// <summary>The short effects.</summary>
internal static class Sfx
{
    private const float Sr = Track.Sr;

    public static float[] Coin()
    {
        // Two quick notes, the second a fourth higher with a sine an octave above it. The last
        // voice ends at 0.07 + 0.16 + 0.09 = 0.32 s, inside the buffer; anything past 0.34 s would
        // be dropped.
        var t = new Track(0.34f, false);
        t.Note(0, 0.07f, 987.77f, 0.5f, Track.Wave.Square, 0.002f, 0.05f, 0.7f, 0.01f, 6000);
        t.Note(0.07f, 0.16f, 1318.51f, 0.5f, Track.Wave.Square, 0.002f, 0.09f, 0.4f, 0.09f, 6000);
        t.Note(0.07f, 0.16f, 2637f, 0.12f, Track.Wave.Sine, 0.002f, 0.06f, 0.2f, 0.09f, 8000);
        return t.Finish(1.2f, true);
    }

    /// <summary>
    /// The pitch rises from 260 to 820 Hz by equal ratios, so it climbs evenly to the ear, while
    /// the squared 1 - x takes the level down to nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Jump()
    {
        var t = new Track(0.3f, false);
        int n = t.Length;
        float ph = 0, bp = 0, lp = 0;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n, time = i / Sr;
            float f = 260 * MathF.Pow(820f / 260f, x);
            ph += f / Sr;
            float env = MathF.Min(1, time / 0.01f) * (1 - x) * (1 - x);
            float tone = MathF.Sin(2 * MathF.PI * ph) + 0.25f * MathF.Sin(4 * MathF.PI * ph);
            float fc = 900 + 2500 * x;
            float a = 1 - MathF.Exp(-2 * MathF.PI * fc / Sr);
            float nz = t.Noise(); lp += a * (nz - lp); bp = nz - lp;   // high side of the noise, rising with the tone
            t.Add(i, (tone * 0.6f + bp * 0.25f) * env);
        }
        return t.Finish(1.1f, true);
    }

    /// <summary>
    /// A thump falling from 120 towards 45 Hz, with dull noise under it and a sharp click in the
    /// first 20 ms.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Land()
    {
        var t = new Track(0.24f, false);
        int n = t.Length;
        float ph = 0, lp = 0;
        for (int i = 0; i < n; i++)
        {
            float time = i / Sr;
            float f = 45 + 75 * MathF.Exp(-time * 25);
            ph += f / Sr;
            float thump = MathF.Sin(2 * MathF.PI * ph) * MathF.Exp(-time * 16);
            float nz = t.Noise(); lp += 0.05f * (nz - lp);
            float dust = lp * 3 * MathF.Exp(-time * 30);
            float clack = time < 0.02f ? t.Noise() * MathF.Exp(-time * 300) * 0.4f : 0;
            t.Add(i, (thump + dust + clack) * MathF.Min(1, time / 0.002f));
        }
        return t.Finish(1.3f, true);
    }

    /// <summary>
    /// Noise through a band-pass that slides from 2600 to 1200 Hz. The 0.55 in the envelope repeats
    /// the track's length, so the two must change together or the fade-out misses the end.
    /// </summary>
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
            float f = 2 * MathF.Sin(MathF.PI * fc / Sr);
            float nz = t.Noise();
            // state-variable band-pass
            low += f * band; float high = nz - low - 0.5f * band; band += f * high;
            rum += 0.01f * (nz - rum);
            float env = MathF.Min(1, time / 0.06f) * MathF.Min(1, (0.55f - time) / 0.2f);
            t.Add(i, (band * 0.8f + rum * 2.5f) * env);
        }
        return t.Finish(1.2f, true);
    }

    /// <summary>
    /// Noise whose low-pass closes from 6000 towards 800 Hz, a thump, and four sine partials.
    /// Higher partials die faster: the rate is 9.3 at 523 Hz and 14.4 at 2551 Hz.
    /// </summary>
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
            float fc = 800 + 5200 * MathF.Exp(-time * 12);
            float a = 1 - MathF.Exp(-2 * MathF.PI * fc / Sr);
            float nz = t.Noise(); lp += a * (nz - lp);
            float crash = lp * MathF.Exp(-time * 9);
            float f = 35 + 60 * MathF.Exp(-time * 18);
            ph += f / Sr;
            float thump = MathF.Sin(2 * MathF.PI * ph) * MathF.Exp(-time * 7) * 1.2f;
            float clang = 0;
            foreach (var pf in partials) clang += MathF.Sin(2 * MathF.PI * pf * time) * MathF.Exp(-time * (8 + pf / 400));
            t.Add(i, (crash * 2.6f + thump * 0.8f + clang * 0.14f) * MathF.Min(1, time / 0.001f));
        }
        return t.Finish(2.0f, true);
    }

    /// <summary>
    /// A whistle sliding from 1400 to 260 Hz with a 6 Hz wobble of 2.5%. The level holds for three
    /// quarters of the length, then drops in a straight line to zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Fall()
    {
        var t = new Track(1.1f, false);
        int n = t.Length;
        float ph = 0;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n, time = i / Sr;
            float f = 1400 * MathF.Pow(260f / 1400f, x) * (1 + 0.025f * MathF.Sin(2 * MathF.PI * 6 * time));
            ph += f / Sr;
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
            float v = MathF.Sin(2 * MathF.PI * 1800 * time) * MathF.Exp(-time * 140) + t.Noise() * MathF.Exp(-time * 900) * 0.3f;
            t.Add(i, v * MathF.Min(1, time / 0.0005f));
        }
        return t.Finish(1f, true);
    }

    /// <summary>
    /// Band-passed noise sweeping up from 600 to 4500 Hz. The squared half sine is zero at both
    /// ends and peaks in the middle.
    /// </summary>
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
            float f = 2 * MathF.Sin(MathF.PI * MathF.Min(fc, 8000) / Sr);
            float nz = t.Noise();
            low += f * band; float high = nz - low - 0.7f * band; band += f * high;
            float env = MathF.Sin(MathF.PI * x); env *= env;
            t.Add(i, band * env);
        }
        return t.Finish(1.3f, true);
    }

    public static float[] LevelEnd()
    {
        // A four-note run, 0.12 s apart, leads to the full chord, kick and snare at 0.5 s. The
        // chord ends at 0.5 + 1.1 + 0.5 = 2.1 s, so the 2.3 s buffer holds all of it.
        var t = new Track(2.3f, false);
        float[] arp = { 72, 76, 79, 84 };
        for (int k = 0; k < arp.Length; k++)
        {
            t.Note(k * 0.12f, 0.11f, Track.Midi(arp[k]), 0.32f, Track.Wave.Pulse25, 0.003f, 0.08f, 0.6f, 0.04f, 4000);
            t.Note(k * 0.12f, 0.11f, Track.Midi(arp[k] + 12), 0.08f, Track.Wave.Sine, 0.003f, 0.08f, 0.6f, 0.04f, 6000);
        }
        foreach (float note in new float[] { 72, 76, 79, 84 })
            t.Note(0.5f, 1.1f, Track.Midi(note), 0.18f, Track.Wave.Square, 0.005f, 0.5f, 0.35f, 0.5f, 3000, vibrato: 0.004f);
        t.Note(0.5f, 1.2f, Track.Midi(48), 0.4f, Track.Wave.Triangle, 0.004f, 0.5f, 0.5f, 0.4f, 1200);
        t.Kick(0.5f, 0.9f);
        t.Snare(0.5f, 0.4f, 0.5f);
        for (int k = 0; k < 3; k++) t.Hat(0.14f + k * 0.12f, 0.25f, false);
        return t.Finish(1.2f, true);
    }
}
