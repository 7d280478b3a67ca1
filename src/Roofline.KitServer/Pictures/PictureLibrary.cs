using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Roofline.KitServer.Pictures;

/// <summary>
/// The picture server's files: <c>imgads/FOLDER/ID.jpg</c> under the data folder, one folder per
/// picture kind. A file the maker put there is served as it is; a missing picture of one of our
/// catalogue games is drawn once, written next to the others and served from then on. Only the
/// four folders and plain ids (letters, digits, ".", "_", "-"; no "..", no leading dot) are looked
/// up, so no request can name a file outside these folders.
/// </summary>
public sealed class PictureLibrary
{
    public const string BigAdLandscape = "bigadlandscape";
    public const string BigAdPortrait = "bigadportrait";
    public const string Icons = "icons";
    public const string MoreGames = "moregames";
    public const int MaxIdLength = 128;

    public static readonly IReadOnlyList<string> Folders = new[] { BigAdLandscape, BigAdPortrait, Icons, MoreGames };

    private readonly ILogger _log;
    private readonly SemaphoreSlim _drawing = new(1, 1);

    public PictureLibrary(string root, ILogger log)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _log = log;
        foreach (var f in Folders) Directory.CreateDirectory(Path.Combine(Root, f));
    }

    public string Root { get; }

    public static PromoKind? KindOf(string folder) => folder switch
    {
        BigAdLandscape => PromoKind.BigAdLandscape,
        BigAdPortrait => PromoKind.BigAdPortrait,
        Icons => PromoKind.Icon,
        MoreGames => PromoKind.MoreGames,
        _ => null,
    };

    /// <summary>True for ids made only of letters, digits, '.', '_' and '-', not starting with '.' and without "..".</summary>
    public static bool IsPlainId(string id)
    {
        if (id.Length == 0 || id.Length > MaxIdLength || id[0] == '.' || id.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char ch in id)
        {
            bool ok = ch is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-';
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>The file of a picture, drawing it first when it is one of ours; null when there is no such picture.</summary>
    public async Task<string?> FindAsync(string folder, string id, CancellationToken cancel)
    {
        var kind = KindOf(folder);
        if (kind == null || !IsPlainId(id)) return null;
        string path = Path.Combine(Root, folder, id + ".jpg");
        // the checks above already keep the name inside its folder; this one says so in the code that opens it
        if (!path.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(path)) return path;

        var game = GameCatalogue.Find(id);
        if (game == null) return null;
        await _drawing.WaitAsync(cancel);
        try
        {
            if (!File.Exists(path)) Draw(game, kind.Value, path);
        }
        finally
        {
            _drawing.Release();
        }
        return path;
    }

    private void Draw(PromoGame game, PromoKind kind, string path)
    {
        var sw = Stopwatch.StartNew();
        var bytes = PromoArt.Jpeg(game, kind);
        // written beside and renamed, so a reader never sees half a file
        string temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        _log.LogInformation("drew {Folder}/{Id}.jpg ({Bytes} bytes) in {Ms} ms", Path.GetFileName(Path.GetDirectoryName(path)), game.PackageName, bytes.Length, sw.ElapsedMilliseconds);
    }

    /// <summary>Draws every missing picture of every catalogue game, so the first launch of the game does not wait for them.</summary>
    public async Task DrawAllAsync(CancellationToken cancel)
    {
        foreach (var game in GameCatalogue.All)
        {
            foreach (var folder in Folders)
            {
                cancel.ThrowIfCancellationRequested();
                await FindAsync(folder, game.PackageName, cancel);
            }
        }
    }
}
