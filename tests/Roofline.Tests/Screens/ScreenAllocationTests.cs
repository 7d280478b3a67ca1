using Roofline.Game.Scenes;

namespace Roofline.Tests.Screens;

/// <summary>The screens' per-frame work (balances, the turning stand, the spinner, keys) makes no garbage once warm.</summary>
public sealed class ScreenAllocationTests
{
    [Theory]
    [InlineData(SceneCatalog.Splash)]
    [InlineData(SceneCatalog.Menu)]
    [InlineData(SceneCatalog.CharacterSelect)]
    [InlineData(SceneCatalog.BoardSelect)]
    [InlineData(SceneCatalog.LevelSelect)]
    public void A_screen_allocates_nothing_per_frame_once_warm(string scene)
    {
        var host = ScreenHost.Host().Load(scene);
        // past the one-off steps of the first second (the level screen's ad, the spinner's first dots)
        host.Seconds(1.2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(45);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(scene, host.SceneName);
        Assert.True(bytes == 0, $"{scene}: {bytes} bytes in 45 frames");
    }
}
