using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// A thing in a scene: a name, a tag, an active flag, a transform and components. Objects are made
/// through the engine (<see cref="Engine.CreateObject"/>) or copied from templates, and belong to the
/// scene that was active when they were made unless marked to survive loads.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(Engine? engine, string name, bool isTemplate)
    {
        Engine = engine;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
        ActiveInHierarchy = !isTemplate;
    }

    public Engine? Engine { get; internal set; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>A template lives outside every scene: it is never updated, only copied.</summary>
    public bool IsTemplate { get; }
    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself and every parent active (cached, updated on changes).</summary>
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; internal set; }
    public bool PendingDestroy { get; internal set; }
    /// <summary>Carried over when another scene loads.</summary>
    public bool SurvivesLoads { get; internal set; }
    /// <summary>
    /// Its hooks go on while the engine's frames are held (<see cref="Engine.Hold"/>): the full-screen ad
    /// and its overlay. Set it on each object that must run, children included.
    /// </summary>
    public bool RunsWhileHeld { get; set; }
    internal bool CreationDone { get; set; }
    internal int SceneGeneration { get; set; }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        Engine?.CheckFrameThread();
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Marks the object (with its children) to survive scene loads.</summary>
    public void KeepOnLoad()
    {
        var root = this;
        while (root.Transform.Parent != null) root = root.Transform.Parent.Object;
        root.MarkSurvive();
    }

    private void MarkSurvive()
    {
        SurvivesLoads = true;
        foreach (var c in Transform.Children) c.Object.MarkSurvive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type}"));
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        Engine?.CheckFrameThread();
        c.Object = this;
        _components.Add(c);
        c.OnAttached();
        Engine?.OnComponentAdded(c);
    }

    internal void Detach(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var child in Transform.Children)
        {
            var r = child.Object.GetComponentInChildren<T>();
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t) into.Add(t);
        foreach (var child in Transform.Children) child.Object.GetComponentsInChildren(into);
    }

    /// <summary>A direct child by name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in Transform.Children) if (c.Object.Name == name) return c.Object;
        return null;
    }

    /// <summary>
    /// Calls the parameterless operation <paramref name="operation"/> on every component of this object
    /// that has one. When none has it, logs an error.
    /// </summary>
    public void CallOperation(string operation)
    {
        bool found = false;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            var op = Operations.Find(c.GetType(), operation);
            if (op == null) continue;
            found = true;
            Engine?.Call(c, op, operation);
        }
        if (!found) (Engine?.Log ?? Log.Shared).Error($"{Name}: no component has the operation \"{operation}\"");
    }

    internal void RefreshActive()
    {
        var parent = Transform.Parent?.Object;
        bool now = !IsTemplate && _activeSelf && !IsDestroyed && (parent == null || parent.ActiveInHierarchy);
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            Engine?.OnActiveChanged(this, now);
        }
        foreach (var child in Transform.Children) child.Object.RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    internal void OnTransformChanged()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].OnTransformChangedInternal();
    }

    public override string ToString() => Name;
}
