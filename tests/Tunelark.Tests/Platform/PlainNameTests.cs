/*
 * Pins down, case by case, which names SafeFiles accepts as a plain file or folder name, and that
 * difficulty names obey the same rule. It also covers how SafeZip tells files left by operating
 * systems from real archive content. The cases are tables of input and expected answer, so a
 * change of rule shows up as a failing row.
 */
using Tunelark.Platform;

namespace Tunelark.Tests.Platform;

/// <summary>The one rule for outside text that becomes a file or folder name, and the places that must follow it.</summary>
public sealed class PlainNameTests
{
    /// <summary>
    /// Near misses mark the edges of the rule. CONSOLE, COM10 and LPT0 pass because a reserved name
    /// must match as a whole, in either case. The part before the first dot is what counts, so
    /// LPT9.tar.gz is refused, and so is "CON .txt" despite the space. Dots inside a name are fine,
    /// but not at its start or end.
    /// </summary>
    [Theory]
    [InlineData("Pack One", true)]
    [InlineData("Song (2)", true)]
    [InlineData("Sing Down Miss", true)]
    [InlineData("idle_10.png", true)]
    [InlineData("x..y", true)]
    [InlineData("Café ünïcode", true)]
    [InlineData("CONSOLE", true)]
    [InlineData("COM10", true)]
    [InlineData("LPT0", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("...", false)]
    [InlineData(".hidden", false)]
    [InlineData("..x", false)]
    [InlineData(" Lark", false)]
    [InlineData("Lark ", false)]
    [InlineData("   ", false)]
    [InlineData("trailing.", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/root", false)]
    [InlineData("C:", false)]
    [InlineData("C:song", false)]
    [InlineData("tab\tname", false)]
    [InlineData("nul\0byte", false)]
    [InlineData("new\nline", false)]
    [InlineData("del\u007fchar", false)]
    [InlineData("a<b", false)]
    [InlineData("a>b", false)]
    [InlineData("say \"hi\"", false)]
    [InlineData("a|b", false)]
    [InlineData("why?", false)]
    [InlineData("star*", false)]
    [InlineData("CON", false)]
    [InlineData("con", false)]
    [InlineData("Prn", false)]
    [InlineData("AUX", false)]
    [InlineData("NUL", false)]
    [InlineData("nul.txt", false)]
    [InlineData("COM1", false)]
    [InlineData("com9.json", false)]
    [InlineData("LPT1", false)]
    [InlineData("lpt1.json", false)]
    [InlineData("LPT9.tar.gz", false)]
    [InlineData("CON .txt", false)]
    public void The_rule_table(string? name, bool plain) => Assert.Equal(plain, SafeFiles.IsPlainName(name));

    [Fact]
    public void Names_longer_than_255_characters_are_refused()
    {
        // The limit is inclusive: 255 characters pass and 256 do not.
        Assert.True(SafeFiles.IsPlainName(new string('a', 255)));
        Assert.False(SafeFiles.IsPlainName(new string('a', 256)));
    }

    /// <summary>
    /// The reason must name the actual rule broken, here for a lower-case device name with an
    /// extension.
    /// </summary>
    [Fact]
    public void Every_refusal_says_why() =>
        Assert.Contains("reserved device name", SafeFiles.PlainNameProblem("aux.png"));

    [Theory]
    [InlineData("Hard", true)]
    [InlineData("Hard Plus", true)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a?b", false)]
    [InlineData("", false)]
    public void Difficulty_names_follow_the_rule_through_their_chart_file(string name, bool plain) =>
        Assert.Equal(plain, Tunelark.Content.LibraryScan.IsPlainDifficulty(name));

    /// <summary>
    /// __MACOSX counts only as the first folder, while .DS_Store and Thumbs.db count at any depth
    /// shown. Paths with a dot segment, a leading slash or a backslash are not litter even when
    /// they end in such a name, so they are not passed over as harmless leftovers.
    /// </summary>
    [Theory]
    [InlineData("__MACOSX/", true)]
    [InlineData("__MACOSX/Pack/._song.ogg", true)]
    [InlineData(".DS_Store", true)]
    [InlineData("Pack/.DS_Store", true)]
    [InlineData("Pack/Song/Thumbs.db", true)]
    [InlineData("desktop.ini", true)]
    [InlineData("Pack/bundle-meta.json", false)]
    [InlineData("Pack/__MACOSX/x", false)]
    [InlineData("../.DS_Store", false)]
    [InlineData("./.DS_Store", false)]
    [InlineData("/.DS_Store", false)]
    [InlineData("a\\.DS_Store", false)]
    public void System_litter_is_told_apart_from_content(string entry, bool litter) =>
        Assert.Equal(litter, SafeZip.IsSystemLitter(entry));
}
