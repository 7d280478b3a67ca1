namespace Roofline.Platform;

/// <summary>A registered scene: its name, its build index (its place in the registry) and its builder.</summary>
public sealed record SceneEntry(string Name, int BuildIndex, Action<Engine> Build);

/// <summary>The scenes a game knows, in build order (the first is loaded at launch).</summary>
public sealed class SceneRegistry
{
    private readonly List<SceneEntry> _entries = new();

    public IReadOnlyList<SceneEntry> Entries => _entries;

    public SceneRegistry Add(string name, Action<Engine> build)
    {
        if (Find(name) != null) throw new ArgumentException($"scene \"{name}\" is registered twice");
        _entries.Add(new SceneEntry(name, _entries.Count, build));
        return this;
    }

    public SceneEntry? Find(string name)
    {
        foreach (var e in _entries) if (e.Name == name) return e;
        return null;
    }

    public SceneEntry? Find(int index) => index >= 0 && index < _entries.Count ? _entries[index] : null;
}

/// <summary>
/// Templates the game can load by name ("coineffect"): each is built once per engine by its factory,
/// kept outside every scene, and copied with <see cref="Engine.Instantiate"/>.
/// </summary>
public sealed class Resources
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Func<Engine, SceneObject>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _loaded = new(StringComparer.Ordinal);

    internal Resources(Engine engine) { _engine = engine; }

    public void Register(string name, Func<Engine, SceneObject> factory) => _factories[name] = factory;

    /// <summary>The template of that name, or null (with a log line) when there is none.</summary>
    public SceneObject? Load(string name)
    {
        if (_loaded.TryGetValue(name, out var t)) return t;
        if (!_factories.TryGetValue(name, out var f))
        {
            _engine.Log.Warning($"no resource named \"{name}\"");
            return null;
        }
        try
        {
            t = f(_engine);
            _loaded[name] = t;
            return t;
        }
        catch (Exception e)
        {
            _engine.Log.Error($"resource \"{name}\": {e.GetType().Name}: {e.Message}");
            return null;
        }
    }
}
