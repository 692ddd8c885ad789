using System.Numerics;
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
        var fromCharacters = h.backend.drawnTexts.ToList();
        Assert.Equal(Rich, text.text);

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
}
