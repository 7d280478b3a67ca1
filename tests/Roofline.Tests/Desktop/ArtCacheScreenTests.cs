using Roofline.Game.Scenes;
using Roofline.Platform;

namespace Roofline.Tests.Desktop;

/// <summary>The game started twice on one data folder: the second start reads its art back and draws the same frame.</summary>
[Trait("Category", "Screen")]
public class ArtCacheScreenTests : IDisposable
{
    private readonly string _data = ScreenKit.TempFolder("artcache");

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private string Shot(string name)
    {
        var png = Path.Combine(_data, name + ".png");
        using var game = new ScreenKit.Game(new[] { "--scene", SceneCatalog.Level1, "--screenshot", png, "--frames", "40", "--data-dir", _data, "--width", "1280", "--height", "720" });
        Assert.True(game.WaitExit(TimeSpan.FromSeconds(60)) == 0, game.Output);
        Assert.DoesNotContain("art cache:", game.Output);
        return png;
    }

    private Dictionary<string, DateTime> Kept() =>
        Directory.GetFiles(Path.Combine(_data, ArtDiskCache.FolderName), "*.art", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

    [DisplayFact]
    public void The_second_start_reads_the_art_the_first_painted_and_shows_the_same_frame()
    {
        var painted = ScreenKit.ReadPng(Shot("first"));
        var kept = Kept();
        // the level's HUD, boards, city pictures and sounds were all kept
        foreach (var prefix in new[] { "hud_", "board_", "city_", "sound_" })
            Assert.Contains(kept.Keys, f => Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal));

        // the launch recorded what it compiled, for the next launch of this scene to compile ahead
        var profile = Directory.GetFiles(Path.Combine(_data, ArtDiskCache.FolderName), "start-" + SceneCatalog.Level1 + ".jitprofile", SearchOption.AllDirectories);
        Assert.True(new FileInfo(Assert.Single(profile)).Length > 0);

        var read = ScreenKit.ReadPng(Shot("second"));
        // nothing was painted again: a repaint would have written its file anew
        var after = Kept();
        foreach (var (file, written) in kept) Assert.Equal(written, after[file]);
        Assert.Equal((painted.Width, painted.Height), (read.Width, read.Height));
        Assert.True(painted.Data.AsSpan().SequenceEqual(read.Data), "the frame drawn from the kept art differs from the painted one");
    }
}
