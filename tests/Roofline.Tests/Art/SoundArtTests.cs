/*
 * Checks the game's sound clips as raw samples: length, loudness, quiet edges for effects and
 * seamless loops for music. Most tests fetch a finished clip from SoundArt by name or level and
 * measure it. One works a level lower and writes the same notes into a looping and an open Track,
 * to show how sound past the end is folded back. The limits are measured in samples at 44100 a
 * second.
 */
using Roofline.Game.Art;

namespace Roofline.Tests.Art;

public class SoundArtTests
{
    [Theory]
    [InlineData("coin", 0.15f, 0.5f)]
    [InlineData("jump", 0.15f, 0.5f)]
    [InlineData("land", 0.1f, 0.4f)]
    [InlineData("slide", 0.3f, 0.8f)]
    [InlineData("hit", 0.3f, 1.0f)]
    [InlineData("fall", 0.6f, 1.5f)]
    [InlineData("click", 0.02f, 0.1f)]
    [InlineData("swipe", 0.2f, 0.5f)]
    [InlineData("level_end", 1f, 3f)]
    [InlineData("music_level1", 12f, 20f)]
    [InlineData("music_level2", 12f, 20f)]
    [InlineData("music_level3", 12f, 20f)]
    public void Clips_have_their_length_and_a_clean_level(string name, float minSeconds, float maxSeconds)
    {
        var clip = SoundArt.Get(name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        float peak = 0; double energy = 0;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s), $"{name} holds a bad sample");
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        // The narrow band means clips are brought to a common peak, so a new sound has to be
        // levelled the same way.
        Assert.InRange(peak, 0.7f, 0.81f);
        // Peak alone would accept one loud spike. A single 0.8 sample in a second of silence has
        // an RMS of only about 0.004 and fails here.
        Assert.True(Math.Sqrt(energy / clip.Samples.Length) > 0.02, $"{name} is nearly silent");
        // A second request must return the same object, so clips are kept and not built again.
        Assert.Same(clip, SoundArt.Get(name));
    }

    [Theory]
    [InlineData("coin")] [InlineData("jump")] [InlineData("land")] [InlineData("slide")] [InlineData("hit")]
    [InlineData("fall")] [InlineData("click")] [InlineData("swipe")] [InlineData("level_end")]
    public void Effects_start_and_end_in_silence(string name)
    {
        var s = SoundArt.Get(name).Samples;
        Assert.True(MathF.Abs(s[0]) < 1e-3f, $"{name} starts with a click");
        Assert.True(MathF.Abs(s[^1]) < 1e-3f, $"{name} ends with a click");
        // and ramps rather than jumps over its first and last millisecond
        for (int i = 1; i < 44; i++) Assert.True(MathF.Abs(s[i]) <= 0.8f * i / 40f + 0.02f, $"{name} jumps in at sample {i}");
        // Counts back from the last sample. The limit rises by 0.02 a sample, so 10 samples from
        // the end may reach 0.22, and from 40 on the limit is above the permitted peak.
        for (int i = 1; i < 44; i++) Assert.True(MathF.Abs(s[^(i + 1)]) <= 0.8f * i / 40f + 0.02f, $"{name} stops dead {i} samples before its end");
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)]
    public void Level_tracks_loop_without_a_seam(int level)
    {
        var s = SoundArt.Music(level).Samples;
        int n = s.Length;
        // played on a loop, sample 0 follows the last one: the curve must bend there no more than it does
        // anywhere near the seam (notes still ringing at the end must carry on into the start)
        float At(int i) => s[((i % n) + n) % n];
        // The second difference is 0 along a straight line and large at a jump or kink: samples 0,
        // 0, 1 bend by 1. At wraps both ways, so At(-1) is the last sample.
        float Bend(int i) => MathF.Abs(At(i + 1) - 2 * At(i) + At(i - 1));
        double local = 0;
        for (int i = -400; i < 400; i++) if (i != -1 && i != 0) local += Bend(i);
        // The loop covers 800 positions and leaves out the two at the seam, hence 798.
        local /= 798;
        // These are centred on the last and first samples, the two places where the three-sample
        // span crosses the join.
        float seam = MathF.Max(Bend(-1), Bend(0));
        Assert.True(seam <= 4 * local + 1e-3, $"the loop seam bends by {seam}, the music round it by {local:0.00000}");
        // the track keeps going right to its end: no fade-out or gap before it starts again
        double Rms(int from, int count) { double e = 0; for (int i = from; i < from + count; i++) e += s[i] * s[i]; return Math.Sqrt(e / count); }
        int window = 44100;   // a second holds the same drum hits at both ends
        double head = Rms(0, window), tail = Rms(s.Length - window, window);
        // The limits are reciprocal: neither end may be more than 2.5 times as loud as the other.
        Assert.InRange(tail / head, 0.4, 2.5);
    }

    [Fact]
    public void A_note_ringing_past_the_end_of_a_loop_carries_on_at_its_start()
    {
        const int n = 4000;
        var looped = new Track(n, loop: true);
        var open = new Track(6 * n, loop: false);   // long enough for the whole kick
        foreach (var t in new[] { looped, open })
        {
            t.Note(3500 / Track.Sr, 1500 / Track.Sr, 330f, 0.5f, Track.Wave.Saw, release: 0.01f);
            t.Kick(3900 / Track.Sr, 0.7f);
        }
        // The note starts at sample 3500 and lasts 1500, so it runs 1000 past the end. Sample 4100
        // lands on 100, and silence there means the tail was cut off.
        Assert.True(MathF.Abs(looped.Buffer[100]) > 0.01f, "nothing came round to the start");
        for (int i = 0; i < n; i++)
        {
            float folded = 0;
            // Adds up the samples of the open track that share a place in the loop: for i = 100
            // those are 100, 4100, 8100 and so on up to 20100.
            for (int k = 0; k < 6; k++) folded += open.Buffer[i + k * n];
            Assert.True(MathF.Abs(looped.Buffer[i] - folded) < 1e-5f, $"sample {i} is not the folded tail");
        }
    }

    [Fact]
    public void The_three_level_tracks_are_different_tunes()
    {
        var lengths = new[] { 1, 2, 3 }.Select(l => SoundArt.Music(l).Samples.Length).ToList();
        Assert.Equal(3, lengths.Distinct().Count());   // different tempos give different loop lengths
        // Assert.Throws wants the exact type, so Music must throw the out-of-range exception and
        // Get the plain ArgumentException.
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundArt.Music(4));
        Assert.Throws<ArgumentException>(() => SoundArt.Get("boing"));
    }
}
