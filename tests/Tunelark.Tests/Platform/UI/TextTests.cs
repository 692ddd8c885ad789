/*
 * Checks how a UI text turns its string into drawn runs, using a game harness whose backend
 * records what it draws. Each test builds a canvas and a text, sets the string, steps the harness
 * and then reads the recorded runs. The step must come between the two, because the runs come from
 * drawing and not from the setter.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform.UI;

public class TextTests
{
    private const string Rich = "<color=red>1234 :Pts</color>\n98.50% :Acc <b>and</b> a line long enough to wrap";

    [Fact]
    public void A_text_fed_characters_draws_what_the_same_string_draws()
    {
        using var h = new GameHarness();
        h.backend.recordTexts = true;
        var canvas = UIBuild.Canvas("Canvas");
        var text = UIBuild.Text("Text", canvas.transform, "", 20, new Vector2(220, 200));
        text.wrap = true;

        text.SetText(Rich.ToCharArray());
        h.Step();
        // Copied, because a later step replaces the recorded runs.
        var fromCharacters = h.backend.drawnTexts.ToList();
        Assert.Equal(Rich, text.text);

        // A different string in between makes the second assignment of Rich a real change, so its
        // runs must be built anew.
        text.text = "something else";
        h.Step();
        text.text = Rich;
        h.Step();
        Assert.Equal(fromCharacters, h.backend.drawnTexts);

        Assert.Contains("1234 :Pts", fromCharacters);
        Assert.True(fromCharacters.Count >= 4, "the long line should wrap and the colour and tags split runs");
        Assert.DoesNotContain(fromCharacters, t => t.Contains('<') || t.Contains('>'));
        Assert.Equal("1234 :Pts\n98.50% :Acc and a line long enough to wrap", text.plainText);

        text.SetText("007");
        h.Step();
        Assert.Equal(new[] { "007" }, h.backend.drawnTexts);
        text.SetText(ReadOnlySpan<char>.Empty);
        h.Step();
        Assert.Empty(h.backend.drawnTexts);
        Assert.Equal("", text.text);
    }

    [Fact]
    public void Control_characters_in_a_text_are_drawn_as_marks_and_never_cut_the_run_short_nor_reach_the_log_file()
    {
        using var h = new GameHarness();
        h.backend.recordTexts = true;
        var canvas = UIBuild.Canvas("Canvas");
        var text = UIBuild.Text("Text", canvas.transform, "", 20, new Vector2(1200, 100));
        const string message = "got: \0. Path '', line 2\tkept as 'x.bad'";
        text.text = message;
        h.Step();
        Assert.Equal(message, text.text); // the string itself is kept as given
        string drawn = string.Concat(h.backend.drawnTexts);
        Assert.DoesNotContain('\0', drawn); // a NUL ends a drawn string in the window: all after it would vanish
        Assert.Equal("got: ?. Path '', line 2 kept as 'x.bad'", drawn);

        Assert.Equal("a\\u0000b\nc", Log.EscapeControls("a\0b\nc"));
        // The slice is a new string object, so Same shows that the very instance comes back and
        // not an equal copy.
        string plain = message[..4];
        Assert.Same(plain, Log.EscapeControls(plain)); // plain lines pass untouched
    }
}
