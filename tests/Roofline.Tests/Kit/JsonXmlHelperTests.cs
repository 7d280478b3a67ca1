/*
 * Sends small sample records through JsonXmlHelper, as strings and as files, and checks both the
 * results and what becomes of the caller's variable when a read fails. The constructor loads a
 * one-scene headless host over a temporary data folder before each test, because the file methods
 * work under that folder and report to the host's log. Dispose deletes the folder afterwards.
 * Reads take their target by ref, so several tests keep a second reference to tell a replaced
 * record from an untouched one.
 */
using Roofline.Game.Kit;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Kit;

/// <summary>
/// Serves as a member of SampleRecord and, in the failure test, as a root element of the wrong
/// type. XmlSerializer needs it public with a parameterless constructor.
/// </summary>
public sealed class NestedRecord
{
    public string name = "";
    public float weight;
}

/// <summary>
/// Field order matters here: the expected JSON string and the check that count precedes title in
/// the XML both follow it.
/// </summary>
public sealed class SampleRecord
{
    /// <summary>
    /// Differs from int's own zero, so a test can tell that the field initialiser ran.
    /// </summary>
    public int count = 5;
    public string title = "";
    public bool flag;
    public List<string> tags = new();
    public NestedRecord inner = new();
}

/// <summary>The record converters: JSON and XML in memory and in files under the data folder.</summary>
[Collection(RunStatics.Name)]
public class JsonXmlHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the new Guid gives each one its own folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "roofline-records-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public JsonXmlHelperTests()
    {
        _host = new HeadlessHost(new SceneRegistry().Add("a", _ => { }), dataFolder: _data);
        _host.Load("a");
    }

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    private static SampleRecord Sample() => new()
    {
        count = 42, title = "Roof \"line\" ü <&>", flag = true, tags = new() { "a", "b" },
        inner = new NestedRecord { name = "deck", weight = 1.25f },
    };

    /// <summary>
    /// Gives the tests a way to compare by value: the records are plain classes, so Assert.Equal on
    /// them would compare references.
    /// </summary>
    private static string Json(object o) => JsonXmlHelper.LoadFromObjToString(o);

    /// <summary>
    /// Passing false strips brackets even inside values: com.[a] is read as com.a, and the doubly
    /// nested array shrinks to a single object. The last case has no bigAd, which reads as empty.
    /// </summary>
    [Theory]
    [InlineData("[{\"sno\":4,\"bigAd\":\"com.a\"}]", 4, "com.a")]
    [InlineData("{\"sno\":4,\"bigAd\":\"com.[a]\"}", 4, "com.a")]
    [InlineData("[[{\"sno\":4}]]", 4, "")]
    public void LoadFromString_without_arrays_drops_every_bracket(string text, int sno, string bigAd)
    {
        var d = new QelBasicGameSettingsData();
        JsonXmlHelper.LoadFromString(ref d, text, false);
        Assert.Equal((sno, bigAd), (d.sno, d.bigAd));
    }

    [Fact]
    public void Parsing_makes_a_fresh_record_so_missing_members_are_defaults_not_earlier_values()
    {
        var r = Sample();
        var before = r;
        JsonXmlHelper.LoadFromString(ref r, "{\"title\":\"only\"}", true);
        Assert.NotSame(before, r);
        Assert.Equal("only", r.title);
        Assert.Equal(5, r.count);          // the record's own construction default
        Assert.False(r.flag);
        Assert.Empty(r.tags);
        Assert.Equal("", r.inner.name);
        // The old object keeps its 42, so parsing swapped the reference and did not write into it.
        Assert.Equal(42, before.count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void LoadJsonValue_with_no_text_leaves_the_target_exactly_as_it_was(string? text)
    {
        var r = Sample();
        var before = r;
        JsonXmlHelper.LoadJsonValue(ref r, text);
        Assert.Same(before, r);
        Assert.Equal(Json(Sample()), Json(r));
    }

    [Fact]
    public void Json_is_compact_with_field_names_and_lists_as_arrays_and_reads_back_equal()
    {
        var text = JsonXmlHelper.LoadFromObjToString(Sample());
        Assert.Equal("{\"count\":42,\"title\":\"Roof \\\"line\\\" ü <&>\",\"flag\":true,\"tags\":[\"a\",\"b\"],\"inner\":{\"name\":\"deck\",\"weight\":1.25}}", text);
        var back = new SampleRecord();
        JsonXmlHelper.LoadJsonValue(ref back, text);
        Assert.Equal(text, Json(back));
    }

    [Fact]
    public void A_json_file_round_trips_and_a_missing_one_changes_nothing_silently()
    {
        // The helper does not create the folder; without this line SetToJson throws
        // DirectoryNotFoundException.
        Directory.CreateDirectory(Path.Combine(_data, "JSON"));
        JsonXmlHelper.SetToJson(Sample(), "progress");
        Assert.True(File.Exists(Path.Combine(_data, "JSON", "progress.json")));
        var back = new SampleRecord();
        JsonXmlHelper.LoadFromJson(ref back, "progress");
        Assert.Equal(Json(Sample()), Json(back));

        var untouched = new SampleRecord { count = 9 };
        var same = untouched;
        JsonXmlHelper.LoadFromJson(ref untouched, "nothing here");
        Assert.Same(same, untouched);
        Assert.DoesNotContain(_host.Log.Captured, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void An_xml_file_round_trips_in_the_serializers_own_form()
    {
        Directory.CreateDirectory(Path.Combine(_data, "XML"));
        JsonXmlHelper.SetToXml(Sample(), "progress");
        var text = File.ReadAllText(Path.Combine(_data, "XML", "progress.xml"));
        Assert.StartsWith("<?xml", text);
        Assert.Contains("<SampleRecord", text);
        Assert.True(text.IndexOf("<count>42</count>", StringComparison.Ordinal) < text.IndexOf("<title>", StringComparison.Ordinal));
        var back = new SampleRecord();
        JsonXmlHelper.LoadFromXml(ref back, "progress");
        Assert.Equal(Json(Sample()), Json(back));

        // writing again replaces the whole file
        JsonXmlHelper.SetToXml(new SampleRecord { count = 1 }, "progress");
        // The second record's text is shorter, so remains of the first write would break this
        // parse.
        JsonXmlHelper.LoadFromXml(ref back, "progress");
        Assert.Equal(1, back.count);
        Assert.Equal("", back.title);
    }

    [Fact]
    public void A_missing_xml_file_logs_file_not_exist_and_changes_nothing()
    {
        var r = Sample();
        var before = r;
        JsonXmlHelper.LoadFromXml(ref r, "absent");
        Assert.Same(before, r);
        Assert.Contains(_host.Log.Captured, l => l.Level == LogLevel.Error && l.Text == "File Not Exist");
    }

    [Fact]
    public void Failures_reach_the_caller_and_the_target_stays()
    {
        var r = Sample();
        // The text is cut off after the colon. ThrowsAny is used since the parser may throw a type
        // derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonXmlHelper.LoadFromString(ref r, "{\"count\":", true));
        Assert.Equal(42, r.count);
        Assert.ThrowsAny<DirectoryNotFoundException>(() => JsonXmlHelper.SetToJson(r, "no folder yet"));

        Directory.CreateDirectory(Path.Combine(_data, "XML"));
        JsonXmlHelper.SetToXml(new NestedRecord { name = "x" }, "other");
        // The file's root is NestedRecord, not SampleRecord; XmlSerializer reports that as
        // InvalidOperationException.
        Assert.Throws<InvalidOperationException>(() => JsonXmlHelper.LoadFromXml(ref r, "other"));
        File.WriteAllText(Path.Combine(_data, "XML", "bomb.xml"), "<?xml version=\"1.0\"?><!DOCTYPE a [<!ENTITY x \"xx\">]><SampleRecord><title>&x;</title></SampleRecord>");
        // The rest of the document would parse; the document type declaration is what makes the
        // read fail.
        Assert.Throws<InvalidOperationException>(() => JsonXmlHelper.LoadFromXml(ref r, "bomb"));
        Assert.Equal(42, r.count);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("sub/dir")]
    [InlineData("")]
    public void A_file_name_that_is_not_a_plain_name_reads_and_writes_nothing(string name)
    {
        Directory.CreateDirectory(Path.Combine(_data, "JSON"));
        JsonXmlHelper.SetToJson(Sample(), name);
        var r = new SampleRecord();
        var before = r;
        JsonXmlHelper.LoadFromJson(ref r, name);
        Assert.Same(before, r);
        // The search covers subfolders from the data folder down, so it would also find ../escape,
        // which from JSON leads to the data folder itself.
        Assert.Empty(Directory.GetFiles(_data, "*", SearchOption.AllDirectories));
        Assert.Contains(_host.Log.Captured, l => l.Level == LogLevel.Error && l.Text.Contains("is not a plain file name"));
    }
}
