using System.Reflection;
using System.Runtime.CompilerServices;

namespace Roofline.Platform;

/// <summary>
/// The one owner of the game's class-wide values (run values, selections, <c>instance</c> slots,
/// notifications). An assembly registers itself when it loads, before any of its code runs; its
/// mutable static fields are read then, and <see cref="Reset"/> writes those fresh-process values
/// back. Every new <see cref="Engine"/> resets, so a test or a second engine never sees values left
/// by another. A field whose fresh value is a mutable object cannot be reset by copying it back, so
/// its type must say how by a static <c>ResetClassWide()</c> method; registering fails loudly otherwise.
/// </summary>
public static class ClassWideState
{
    private sealed record Snapshot(FieldInfo Field, object? Value);

    private static readonly object s_gate = new();
    private static readonly List<Snapshot> s_fields = new();
    private static readonly List<Action> s_resetters = new();
    private static readonly HashSet<Assembly> s_registered = new();

    /// <summary>Reads the fresh values of every mutable static field declared in <paramref name="assembly"/>.</summary>
    public static void Register(Assembly assembly)
    {
        lock (s_gate)
        {
            if (!s_registered.Add(assembly)) return;
            RegisterTypes(assembly.GetTypes());
        }
    }

    internal static void RegisterTypes(IEnumerable<Type> types)
    {
        lock (s_gate)
        {
            foreach (var type in types)
            {
                if (type.IsGenericTypeDefinition || type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                Action? resetter = null;
                var custom = type.GetMethod("ResetClassWide", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                if (custom != null) { resetter = (Action)Delegate.CreateDelegate(typeof(Action), custom); s_resetters.Add(resetter); }
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                    if (f.IsDefined(typeof(ThreadStaticAttribute), false)) continue;
                    var value = f.GetValue(null);
                    if (value != null && !IsCopyable(value) && resetter == null)
                        throw new InvalidOperationException(
                            $"{type.FullName}.{f.Name} starts as a {value.GetType().Name}, which a reset cannot copy back: give {type.Name} a static ResetClassWide()");
                    if (value == null || IsCopyable(value)) s_fields.Add(new Snapshot(f, value));
                }
            }
        }
    }

    /// <summary>Puts every registered class-wide value back to what a fresh process has.</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            foreach (var s in s_fields) s.Field.SetValue(null, s.Value);
            foreach (var r in s_resetters) r();
        }
    }

    /// <summary>Values that are the same whether copied back or built anew.</summary>
    private static bool IsCopyable(object value) =>
        value is string || value.GetType().IsPrimitive || value.GetType().IsEnum || value is Delegate ||
        (value.GetType().IsValueType && !HasReferenceFields(value.GetType()));

    private static bool HasReferenceFields(Type t)
    {
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType || (f.FieldType != t && HasReferenceFields(f.FieldType))) return true;
        return false;
    }
}
