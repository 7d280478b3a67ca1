/*
 * Checks how GameWindow.ReserveShotName picks a screenshot path: a call leaves a file at the path
 * it returns, so the next call for the same second has to move on to a higher number. When the
 * folder cannot be used, the result is null and one error in the log.
 */
using Roofline.Desktop;
using Roofline.Platform;

namespace Roofline.Tests.Storage;

public sealed class ScreenshotNameTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_screenshot_name_is_new_every_time_and_never_replaces_a_picture_from_an_earlier_run()
    {
        var dir = Path.Combine(_folder.Dir, "screenshots");
        var at = new DateTime(2030, 5, 6, 7, 8, 9);
        Directory.CreateDirectory(dir);
        // the same second in an earlier launch already made the first number
        var earlier = Path.Combine(dir, "shot-20300506-070809-001.png");
        File.WriteAllText(earlier, "earlier picture");

        // The first call finds 001 on disk and takes 002, the second finds that and takes 003. One
        // second later the stamp differs, so the count starts again at 001.
        var names = new[] { GameWindow.ReserveShotName(dir, at, _folder.Log), GameWindow.ReserveShotName(dir, at, _folder.Log), GameWindow.ReserveShotName(dir, at.AddSeconds(1), _folder.Log) };

        Assert.Equal(new[] { "shot-20300506-070809-002.png", "shot-20300506-070809-003.png", "shot-20300506-070810-001.png" }, names.Select(Path.GetFileName));
        Assert.All(names, n => Assert.True(File.Exists(n), n));
        Assert.Equal("earlier picture", File.ReadAllText(earlier));
        Assert.Empty(_folder.Log.Captured);
    }

    [Fact]
    public void A_folder_that_takes_no_file_gives_no_name_and_one_log_line()
    {
        var blocker = Path.Combine(_folder.Dir, "screenshots");
        // With a plain file at the folder's path, neither the folder nor a picture in it can be
        // created.
        File.WriteAllText(blocker, "a file where the folder should be");
        Assert.Null(GameWindow.ReserveShotName(blocker, DateTime.Now, _folder.Log));
        Assert.Equal(LogLevel.Error, Assert.Single(_folder.Log.Captured).Level);
    }
}
