using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>What the settings and the games-list fetches share: reading the kit script's answer and telling their listeners.</summary>
internal static class KitAnswer
{
    /// <summary>
    /// Reads the answer of <paramref name="request"/> into <paramref name="target"/>, the body put
    /// between <paramref name="jsonPrefix"/> and a closing brace. A transport error is logged and told
    /// to the listeners through <paramref name="notify"/>; a body that does not parse is logged as
    /// <paramref name="notParsed"/> with what stays, and nobody is told. Both give false and leave the
    /// target as it was. An answer that says "Not Found" leaves the target as it was and gives true.
    /// </summary>
    public static bool Read<T>(Log log, string reader, WebRequest request, Action<string, Log?> notify,
        ref T target, string jsonPrefix, bool isArray, string notParsed, string stays) where T : class, new()
    {
        if (request.Error != null)
        {
            log.Warning(request.Error);
            notify(request.Error, log);
            return false;
        }
        var body = request.Text;
        if (body.Contains("Not Found", StringComparison.Ordinal)) return true;
        try
        {
            JsonXmlHelper.LoadFromString(ref target, jsonPrefix + body + "}", isArray);
            return true;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or ArgumentException)
        {
            log.Error($"{reader}: {notParsed} ({e.Message}); {stays}");
            return false;
        }
    }

    /// <summary>Calls every listener in the order they added themselves; one that fails is logged and the rest still hear.</summary>
    public static void Tell<T>(T? listeners, string eventName, string msg, Log? log, Action<T, string> call) where T : Delegate
    {
        if (listeners == null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { call((T)d, msg); }
            catch (Exception e)
            {
                var who = d.Target is Component c ? c.ToString() : d.Method.Name;
                (log ?? Engine.Current?.Log ?? Log.Shared).Error($"{who}: {e.GetType().Name} in {eventName}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
