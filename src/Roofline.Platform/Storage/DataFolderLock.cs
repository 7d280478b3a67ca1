namespace Roofline.Platform;

/// <summary>
/// One game per data folder. Two copies on one folder each keep their own copy of the balance and the
/// last to write wins, so coins earned in the other vanish. The first copy holds an exclusive lock on
/// <see cref="FileName"/> for as long as it runs; the operating system lets go of it when the process
/// ends, however it ends, so a crash never leaves the folder locked. The file itself stays: deleting it
/// while another copy opens it would let two copies lock two different files.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "roofline.lock";

    private FileStream? _stream;

    private DataFolderLock(string folder, FileStream? stream)
    {
        Folder = folder;
        _stream = stream;
    }

    /// <summary>The folder this lock is for.</summary>
    public string Folder { get; }

    /// <summary>False when the folder gave no way to lock it (read-only and no lock file yet); nothing can be saved there either.</summary>
    public bool Held => _stream != null;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (made when missing). Null when another process holds it.
    /// A folder that cannot hold a lock file gives an unheld lock and one log line: nothing can be written
    /// there, so two copies cannot overwrite each other's progress.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, Log log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None takes an exclusive flock: another process, or another open in this one, is refused.
            return new DataFolderLock(folder, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (HeldElsewhere(path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder with a lock file left from earlier runs can still be locked through a read-only handle.
            try
            {
                return new DataFolderLock(folder, new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
            }
            catch (IOException) when (HeldElsewhere(path))
            {
                return null;
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The data folder {folder} cannot be locked ({e.Message}); another copy of the game could use it at the same time.");
                return new DataFolderLock(folder, null);
            }
        }
    }

    /// <summary>True when the file exists and is locked by someone else (as opposed to not being openable at all).</summary>
    private static bool HeldElsewhere(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            // Opening without asking for a lock of our own works on a file that is only locked, not on an unreadable one.
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
