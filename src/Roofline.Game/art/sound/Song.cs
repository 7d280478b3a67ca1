/*
 * Renders a looping tune to an array of samples. The caller sets the public pattern fields and
 * then calls Render, which turns tempo and bar count into a buffer length and runs RenderBar over
 * the bars for four tracks at once. RenderBar looks up the bar's chord, writes the voices of the
 * track it was given and passes that bar's melody line to PlayMelody. The tracks are then summed
 * into one master and finished. The threads read the fields without locks, so these must not
 * change while Render runs.
 */
using System.Globalization;

namespace Roofline.Game.Art;

/// <summary>A looping level tune: chords, a melody and drum patterns over a number of 16-step bars.</summary>
internal sealed class Song
{
    public static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    public static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };

    public enum BassKind { Eighths, Bounce, Pulse }
    public enum ChordKind { Stabs, Marimba, Pad }
    public enum LeadKind { Square, Flute, Arp }

    private readonly float _bpm;
    private readonly int _bars, _root;
    private readonly int[] _scale;

    public int[] Chords = { 0 };
    public string Kick = "", Snare = "", Hat = "", Rim = "", FillSnare = "";
    public string[] Melody = Array.Empty<string>();
    public bool SoftDrums, BigSnare;

    public Song(float bpm, int bars, int rootMidi, int[] scale) { _bpm = bpm; _bars = bars; _root = rootMidi; _scale = scale; }

    /// <summary>
    /// A quarter of a beat, in seconds: at 100 bpm that is 0.15, so 8 bars of 16 steps last 19.2
    /// seconds.
    /// </summary>
    private float Step => 60f / _bpm / 4f;
    public float Seconds => _bars * 16 * Step;

    /// <summary>The note of scale degree <paramref name="deg"/> (0 = root, 7 = root an octave up).</summary>
    private int Degree(int deg)
    {
        // Floor, unlike integer division, keeps negative degrees in range: -1 gives octave -1 and
        // index 6. In minor on root 69, degree 9 gives octave 1 and index 2, so 69 + 12 + 3 = 84.
        int oct = (int)MathF.Floor(deg / 7f);
        int d = deg - oct * 7;
        return _root + oct * 12 + _scale[d];
    }

    /// <summary>
    /// Takes every other scale step, so the scale decides the chord's colour: degree 5 in major on
    /// 65 gives 74, 77, 81, a minor chord.
    /// </summary>
    private int[] Triad(int chordDeg) => new[] { Degree(chordDeg), Degree(chordDeg + 2), Degree(chordDeg + 4) };

    public float[] Render(BassKind bass, ChordKind chords, LeadKind lead)
    {
        int n = (int)MathF.Round(Seconds * Track.Sr);
        // One buffer per thread, so no two threads write to the same array.
        var drums = new Track(n, true); var low = new Track(n, true); var harm = new Track(n, true); var mel = new Track(n, true);
        // The echoes below lag by three steps and run after the track's last bar, because Echo
        // copies what the buffer holds at that moment.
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
        // No fade at the ends: it would be heard as a dip whenever the loop comes round.
        return master.Finish(1.4f, fadeEnds: false);
    }

    private void RenderBar(int bar, Track? drums, Track? low, Track? harm, Track? mel, BassKind bass, ChordKind chords, LeadKind lead)
    {
        float st = Step;
        {
            float t0 = bar * 16 * st;
            // A short chord list repeats; it needs at least one entry, or the remainder divides by
            // zero.
            int chord = Chords[bar % Chords.Length];
            var triad = Triad(chord);
            int bassNote = Degree(chord) - 24;
            bool last = bar == _bars - 1;

            for (int s = 0; drums != null && s < 16; s++)
            {
                float t = t0 + s * st;
                if (At(Kick, s)) drums.Kick(t, SoftDrums ? 0.8f : 1f);
                // The fill replaces the whole pattern of the last bar, so it has to include the
                // usual hits as well.
                var snare = last && FillSnare.Length > 0 ? FillSnare : Snare;
                // With normal drums, steps 13 to 15 of the last bar are softer: a fill of "xxxx"
                // from step 12 plays one hit at 0.75 and three at 0.55.
                if (At(snare, s)) drums.Snare(t, SoftDrums ? 0.45f : (s > 12 && last ? 0.55f : 0.75f), BigSnare ? 0.35f : 0f);
                if (At(Hat, s)) drums.Hat(t, (s & 1) == 0 ? 0.5f : 0.3f, !SoftDrums && !BigSnare && s == 14);
                if (At(Rim, s)) drums.Rim(t, 0.35f);
            }

            if (low != null) switch (bass)
            {
                case BassKind.Eighths:
                    for (int e = 0; e < 8; e++)
                    {
                        int note = e == 6 ? bassNote + 7 : e == 7 ? bassNote + 12 : bassNote;
                        low.Note(t0 + e * 2 * st, st * 1.6f, Track.Midi(note), 0.5f, Track.Wave.Saw, 0.004f, 0.12f, 0.5f, 0.04f, 900);
                    }
                    break;
                case BassKind.Bounce:
                    // Start step, length in steps, semitones above the bass note; the 0.9 leaves a
                    // small gap before the next note.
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
                            int note = triad[order[e]] + (e == 4 ? 12 : 0);
                            harm.Mallet(t0 + e * 2 * st, Track.Midi(note), 0.3f);
                        }
                        break;
                    }
                case ChordKind.Pad:
                    // The release outlasts the 2% gap before the bar line, so neighbouring chords
                    // overlap; the last one rings into the first bar.
                    foreach (int note in triad)
                        harm.Note(t0, 16 * st * 0.98f, Track.Midi(note - 12), 0.13f, Track.Wave.Saw, 0.25f, 1.2f, 0.75f, 0.3f, 1500, detune: 0.006f);
                    break;
            }

            if (mel != null && bar < Melody.Length) PlayMelody(mel, Melody[bar], t0, st, lead);
        }
    }

    /// <summary>
    /// Steps past the end of a pattern are silent, so an empty pattern switches its drum off.
    /// </summary>
    private static bool At(string pattern, int step) => step < pattern.Length && pattern[step] == 'x';

    /// <summary>Eighth-note slots: a scale degree starts a note, "-" holds it, "." rests.</summary>
    private void PlayMelody(Track mel, string line, float t0, float st, LeadKind lead)
    {
        var tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            // A lone "-" or "." is no number and is skipped here, so a line that opens with "-"
            // starts with a rest and does not prolong the previous bar's note. "-1" does parse, as
            // the degree below the root.
            if (!int.TryParse(tokens[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int deg)) continue;
            int len = 1;
            while (i + len < tokens.Length && tokens[i + len] == "-") len++;
            // A slot is two steps: "4 -" has len 2 and sounds for 4 steps * 0.92.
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
