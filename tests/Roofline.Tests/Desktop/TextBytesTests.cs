/*
 * Checks how TextBytes turns strings and number labels into UTF-8 lines held in one buffer, each
 * found by its start index and ended by a zero byte. The tests set a text, then read lines back
 * through Line and compare them with the expected strings and version.
 */
using System.Text;
using Roofline.Desktop;
using Roofline.Platform;

namespace Roofline.Tests.Desktop;

public class TextBytesTests
{
    private static string Line(TextBytes tb, int i)
    {
        // The zero byte is the only sign of where a line ends, so without it the scan would run
        // into the next line or off the buffer.
        int start = tb.LineStart(i), end = start;
        while (tb.Buffer[end] != 0) end++;
        return Encoding.UTF8.GetString(tb.Buffer, start, end - start);
    }

    [Theory]
    [InlineData("SCORE 12", new[] { "SCORE 12" })]
    [InlineData("GAME OVER\nTap to retry", new[] { "GAME OVER", "Tap to retry" })]
    [InlineData("a\r\nb\n\nc", new[] { "a", "b", "", "c" })]
    [InlineData("Über 5 €", new[] { "Über 5 €" })]
    [InlineData("", new[] { "" })]
    public void Texts_split_into_nul_terminated_utf8_lines(string text, string[] lines)
    {
        var tb = new TextBytes();
        tb.Set(text, 3);
        Assert.Equal(lines.Length, tb.LineCount);
        for (int i = 0; i < lines.Length; i++)
        {
            Assert.Equal(lines[i], Line(tb, i));
            Assert.Equal(lines[i].Length == 0, tb.LineEmpty(i));
        }
        Assert.Equal(3, tb.Version);
    }

    [Fact]
    public void A_changing_counter_reuses_its_buffer()
    {
        var tb = new TextBytes();
        tb.Set("0 m", 0);
        var texts = new string[200];
        for (int i = 0; i < texts.Length; i++) texts[i] = i + " m";
        // The 200 strings exist before this reading, so the difference counts only what Set
        // allocates while the text grows from "0 m" to "199 m".
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < texts.Length; i++) tb.Set(texts[i], i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("199 m", Line(tb, 0));
    }

    [Fact]
    public void A_number_label_is_written_without_making_its_text()
    {
        var label = new Engine().CreateObject("n").AddComponent<UiText>();
        label.SetNumber(-4072);
        var tb = new TextBytes();
        tb.SetNumber(label);
        Assert.Equal(1, tb.LineCount);
        Assert.Equal("-4072", Line(tb, 0));
        Assert.Equal(label.Version, tb.Version);
    }
}
