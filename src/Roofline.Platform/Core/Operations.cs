using System.Collections.Concurrent;
using System.Reflection;

namespace Roofline.Platform;

/// <summary>
/// Parameterless operations of component types, found by name through reflection once per
/// (type, name) and cached as open delegates, so calling by name costs a dictionary look-up.
/// </summary>
public static class Operations
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> s_cache = new();

    /// <summary>The operation, or null when the type has no parameterless method of that name.</summary>
    public static Action<Component>? Find(Type type, string name) =>
        s_cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    private static Action<Component>? Build(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m == null) continue;
            if (m.ReturnType == typeof(void))
            {
                var open = typeof(Operations).GetMethod(nameof(MakeVoid), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t);
                return (Action<Component>)open.Invoke(null, new object[] { m })!;
            }
            if (typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType))
            {
                // a sequence operation called by name starts the sequence
                var open = typeof(Operations).GetMethod(nameof(MakeSequence), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t);
                return (Action<Component>)open.Invoke(null, new object[] { m })!;
            }
        }
        return null;
    }

    private static Action<Component> MakeVoid<T>(MethodInfo m) where T : Component
    {
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), m);
        return c => d((T)c);
    }

    private static Action<Component> MakeSequence<T>(MethodInfo m) where T : Component
    {
        var d = (Func<T, IEnumerator<Wait>>)Delegate.CreateDelegate(typeof(Func<T, IEnumerator<Wait>>), m);
        return c => c.StartSequence(d((T)c));
    }
}
