namespace Roofline.Platform;

/// <summary>
/// The persistent store of saved progress: 32-bit integers and texts under key texts.
/// An integer and a text under the same key are separate values. A get right after a set returns
/// the value just set. A set never waits for the disk: it is written soon after, in the order the
/// sets were made; when writing fails the value is kept, retried and <see cref="SaveProblem"/>
/// says so. What a store promises about reaching the disk is said by the store itself.
/// </summary>
public interface IKeyValueStore
{
    /// <summary>The integer under <paramref name="key"/>, 0 when absent.</summary>
    int GetInt(string key);
    /// <summary>The integer under <paramref name="key"/>, <paramref name="defaultValue"/> when absent.</summary>
    int GetInt(string key, int defaultValue);
    /// <summary>The text under <paramref name="key"/>, "" when absent.</summary>
    string GetString(string key);
    /// <summary>The text under <paramref name="key"/>, <paramref name="defaultValue"/> when absent.</summary>
    string GetString(string key, string defaultValue);
    void SetInt(string key, int value);
    void SetString(string key, string value);

    /// <summary>
    /// Why progress cannot be saved at the moment, as a sentence the player can be shown; null while
    /// saving works. Safe to read every frame: it is one field read and never allocates.
    /// </summary>
    string? SaveProblem => null;

    /// <summary>
    /// A quiet moment (a scene load): a store with a write-ahead log folds it back into the main
    /// file so it stays small. Never waits for the disk.
    /// </summary>
    void Checkpoint() { }
}

/// <summary>A store that lives only as long as the process: tests and the bench use it.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _texts = new();

    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key) => GetString(key, "");
    public string GetString(string key, string defaultValue) => _texts.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => _ints[key] = value;
    public void SetString(string key, string value) => _texts[key] = value;
}
