using System.Text.Json;
using System.Text.Json.Serialization;
using System.Xml;
using System.Xml.Serialization;
using Roofline.Platform;

namespace Roofline.Game.Kit;

/// <summary>
/// The kit's record converters: a record (a class with public fields, serialised by name) to and
/// from JSON or XML, from a string or from a file under the data folder ("JSON/" + name + ".json",
/// "XML/" + name + ".xml"; the folders are not made here). Parsing always makes a fresh record, so
/// members missing from the text come out as the record's construction defaults, never as what the
/// target held before; the fresh record then replaces the target. Failures of the JSON or XML reader
/// and of the file system reach the caller. Keeps no state.
/// </summary>
public sealed class JsonXmlHelper : Component
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        // record files and answers are read by programs, never placed in a page: keep texts as they are
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // answers from web scripts often carry numbers as strings
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new NullAsEmptyText() },
    };

    /// <summary>Parses <paramref name="fileText"/> into a fresh record; unless <paramref name="isArray"/>, every "[" and "]" is removed first (a one-element array reads as its element).</summary>
    public static void LoadFromString<T>(ref T obj, string fileText, bool isArray) where T : class, new()
    {
        var text = fileText ?? "";
        if (!isArray)
        {
            if (text.Contains('[')) text = text.Replace("[", "");
            if (text.Contains(']')) text = text.Replace("]", "");
        }
        obj = Parse<T>(text);
    }

    /// <summary>Parses <paramref name="fileText"/> into a fresh record; an empty or missing text leaves <paramref name="obj"/> as it is.</summary>
    public static void LoadJsonValue<T>(ref T obj, string? fileText) where T : class, new()
    {
        if (string.IsNullOrEmpty(fileText)) return;
        obj = Parse<T>(fileText);
    }

    /// <summary>The compact JSON text of <paramref name="obj"/>.</summary>
    public static string LoadFromObjToString<T>(T obj) => JsonSerializer.Serialize(obj, s_json);

    /// <summary>Reads the JSON file <paramref name="fileName"/> into a fresh record when it exists; else leaves <paramref name="obj"/> alone.</summary>
    public static void LoadFromJson<T>(ref T obj, string fileName) where T : class, new()
    {
        var path = JsonPath(fileName);
        if (path == null || !File.Exists(path)) return;
        obj = Parse<T>(File.ReadAllText(path));
    }

    /// <summary>Writes the compact JSON text of <paramref name="obj"/> to the JSON file <paramref name="fileName"/>, replacing it.</summary>
    public static void SetToJson<T>(T obj, string fileName)
    {
        var path = JsonPath(fileName);
        if (path == null) return;
        File.WriteAllText(path, LoadFromObjToString(obj));
    }

    /// <summary>Reads the XML file <paramref name="fileName"/> with the XML serializer for <typeparamref name="T"/>; logs "File Not Exist" when there is none.</summary>
    public static void LoadFromXml<T>(ref T obj, string fileName) where T : class
    {
        var path = XmlPath(fileName);
        if (path == null) return;
        if (!File.Exists(path)) { CurrentLog.Error("File Not Exist"); return; }
        var text = File.ReadAllText(path);
        var serializer = new XmlSerializer(typeof(T));
        // a record file never needs a document type, and one could expand without end
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = new StringReader(text);
        using var xml = XmlReader.Create(reader, settings);
        obj = (T)serializer.Deserialize(xml)!;
    }

    /// <summary>Writes <paramref name="obj"/> with the XML serializer for <typeparamref name="T"/> to the XML file <paramref name="fileName"/>, replacing it.</summary>
    public static void SetToXml<T>(T obj, string fileName)
    {
        var path = XmlPath(fileName);
        if (path == null) return;
        var serializer = new XmlSerializer(typeof(T));
        using var writer = new StreamWriter(path, append: false);
        serializer.Serialize(writer.BaseStream, obj);
    }

    /// <summary>The path of the JSON file <paramref name="fileName"/>, or null (with a log line) for a name that is not a plain file name.</summary>
    public static string? JsonPath(string fileName) => PathOf("JSON", fileName, ".json");

    public static string? XmlPath(string fileName) => PathOf("XML", fileName, ".xml");

    private static T Parse<T>(string text) where T : class, new() => JsonSerializer.Deserialize<T>(text, s_json) ?? new T();

    private static Log CurrentLog => Engine.Current?.Log ?? Log.Shared;

    private static string? PathOf(string folder, string fileName, string extension)
    {
        // a record's name, never a way out of its folder
        if (string.IsNullOrEmpty(fileName) || fileName == "." || fileName == ".." || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || fileName.Contains('/') || fileName.Contains('\\'))
        {
            CurrentLog.Error($"JsonXmlHelper: \"{fileName}\" is not a plain file name; nothing read or written");
            return null;
        }
        var data = Engine.Current?.DataFolder ?? Path.Combine(Path.GetTempPath(), "roofline");
        return Path.Combine(data, folder, fileName + extension);
    }

    /// <summary>A JSON null in a text member reads as the empty text, as the engine's records never hold a missing text.</summary>
    private sealed class NullAsEmptyText : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.Null => "",
            JsonTokenType.String => reader.GetString() ?? "",
            _ => throw new JsonException($"a text was expected, not {reader.TokenType}"),
        };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
    }
}
