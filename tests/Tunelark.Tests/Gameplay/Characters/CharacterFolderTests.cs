/*
 * Checks that character folders are read alike wherever they are used: in the character editor, as
 * a made character in play, and as built-in content. The main test writes the same twelve frames
 * for each route and runs one shared assertion on the clips that come back. The other tests call
 * CharacterFolder directly, for its file name ordering, its refusals and its handling of offsets.
 * Frame widths stand in for frame numbers, so a clip in the wrong order shows up as a wrong width.
 */
using System.Numerics;
using Tunelark.Animation;
using Tunelark.Gameplay;
using Tunelark.Tests.Editors;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Gameplay.Characters;

/// <summary>The one reader of a character folder, as the editor, play and the built-in characters see it.</summary>
public class CharacterFolderTests
{
    /// <summary>
    /// In each pair the first name must sort before the second. By plain text "idle_10" would come
    /// before "idle_2", but as numbers 2 &lt; 10. Equal numbers fall back to the shorter run, so
    /// "frame1" comes before "frame01". The pair with 20 and 21 digits is too big for a 64-bit
    /// integer, so the comparison can't rest on parsing the runs into one.
    /// </summary>
    [Theory]
    [InlineData("idle_2.png", "idle_10.png")]
    [InlineData("idle_9.png", "idle_10.png")]
    [InlineData("2.png", "10.png")]
    [InlineData("frame1", "frame01")]
    [InlineData("frame01", "frame2")]
    [InlineData("a", "B")]
    [InlineData("Idle", "Idle Loop")]
    [InlineData("idle_10.png", "idle_10a.png")]
    [InlineData("x99999999999999999999", "x100000000000000000000")]
    [InlineData("Sing Down", "Sing Left")]
    public void Natural_order_takes_digit_runs_as_numbers(string first, string second)
    {
        Assert.True(CharacterFolder.CompareNatural(first, second) < 0, $"{first} before {second}");
        Assert.True(CharacterFolder.CompareNatural(second, first) > 0, $"{second} after {first}");
        Assert.Equal(0, CharacterFolder.CompareNatural(first, first));
    }

    /// <summary>Twelve frames "idle_1.png" … "idle_12.png", frame n being n + 3 pixels wide; written in a scrambled order.</summary>
    private static void TwelveFrames(string clipFolder)
    {
        Directory.CreateDirectory(clipFolder);
        // The scrambled writing order keeps a reader that takes files in creation order from
        // passing by luck.
        foreach (int n in new[] { 10, 2, 12, 1, 11, 3, 9, 4, 8, 5, 7, 6 })
            File.WriteAllBytes(Path.Combine(clipFolder, $"idle_{n}.png"), StageEditorTests.Png(n + 3, 5));
    }

    private static void AssertTwelveInOrder(SpriteAnimation clip, float pixelsPerUnit)
    {
        Assert.Equal(12, clip.frames.Count);
        for (int i = 0; i < 12; i++)
        {
            var sprite = clip.frames[i]!.sprite!;
            // Index i holds frame i + 1, which is (i + 1) + 3 = i + 4 pixels wide. A plain text
            // sort would put idle_10 at index 1, with width 13 instead of 5.
            Assert.Equal(i + 4, sprite.texture.width);
            Assert.Equal(new Vector2(0.5f, 0f), sprite.pivot);
            Assert.Equal(pixelsPerUnit, sprite.pixelsPerUnit);
        }
    }

    [Fact]
    public void Twelve_frames_play_in_natural_order_in_the_editor_in_play_and_as_built_in_content()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        string made = Path.Combine(h.dataFolder, "Characters", "Counter");
        TwelveFrames(Path.Combine(made, "Idle"));
        // The record gives offsets for only two of the twelve frames; the editor must fill the
        // list up to one per frame, which the count of 12 below checks.
        File.WriteAllText(Path.Combine(made, "char-meta.json"),
            "{\"Character\":{\"characterName\":\"Counter\"},\"Offsets\":{\"Idle\":[{\"x\":0.01,\"y\":0.0},{\"x\":0.02,\"y\":0.0}]}}");

        var editor = CharacterEditorTests.Open(h);
        editor.LoadCharacter("Counter");
        var edited = editor.characterAnimator!.GetAnimationByName("Idle")!;
        AssertTwelveInOrder(edited, 100f);
        Assert.Equal(24, edited.fps);
        Assert.Equal(0.02f, edited.frames[1]!.offset.X);
        Assert.Equal(12, editor.currentMeta!.Offsets["Idle"].Count);

        MadeCharacters.ClearCache();
        var played = MadeCharacters.Load("Counter", asProtagonist: false, out string? error);
        Assert.True(played != null, error);
        var idle = played.FindAnimation("Idle")!;
        AssertTwelveInOrder(idle, 100f);
        Assert.Equal(24, idle.fps);
        Assert.Equal(0.01f, idle.frames[0]!.offset.X);

        string root = Path.Combine(h.dataFolder, "built-in");
        string builtIn = Path.Combine(root, "counter");
        TwelveFrames(Path.Combine(builtIn, "Idle"));
        File.WriteAllText(Path.Combine(builtIn, "char-meta.json"), "{\"Character\":{}}");
        // 50 pixels per unit differs from the 100 the other two routes give, so the value must
        // come from clips.json. The clip names no frame rate, so the 24 expected below is the
        // default.
        File.WriteAllText(Path.Combine(builtIn, "clips.json"), "{\"pixelsPerUnit\":50,\"clips\":[{\"animationName\":\"Idle\",\"spriteAnimationType\":\"PlayOnce\"}]}");
        CharacterLibrary.ClearCache();
        var content = CharacterLibrary.Load(root, "counter", asProtagonist: false)!;
        var contentIdle = content.FindAnimation("Idle")!;
        AssertTwelveInOrder(contentIdle, 50f);
        Assert.Equal(24, contentIdle.fps);
    }

    /// <summary>
    /// 1e999 and 1e400 are too large for a double, so they can't be read as finite numbers. The
    /// frame in a message counts from zero: the bad entry after a good one is reported as "frame
    /// 1".
    /// </summary>
    [Theory]
    [InlineData("{\"Character\":{\"scale\":1e999}}", "scale")]
    [InlineData("{\"Character\":{\"scale\":NaN}}", "invalid")]
    [InlineData("{\"Character\":{\"cameraOffset\":{\"x\":1e400}}}", "out of range")]
    [InlineData("{\"Character\":{},\"Offsets\":{\"Idle\":[{\"x\":\"left\"}]}}", "frame 0")]
    [InlineData("{\"Character\":{},\"Offsets\":{\"Idle\":[{\"x\":0},{\"y\":1e999}]}}", "frame 1")]
    [InlineData("{\"Character\":[]}", "\"Character\"")]
    [InlineData("[]", "no record")]
    [InlineData("", "empty")]
    public void A_record_the_folder_reader_refuses_says_why(string text, string why)
    {
        var status = CharacterFolder.ParseRecord(text, asProtagonist: false, out var record, out _, out string? error);
        Assert.Equal(CharacterRecordStatus.Error, status);
        Assert.Null(record);
        Assert.Contains(why, error);
    }

    [Fact]
    public void Offsets_read_by_clip_with_missing_coordinates_as_zero()
    {
        var status = CharacterFolder.ParseRecord("{\"Character\":{\"scale\":2.0},\"Offsets\":{\"Idle\":[{\"x\":1.5},null,{\"y\":-2}],\"Odd\":7}}",
            asProtagonist: true, out var record, out var offsets, out _);
        Assert.Equal(CharacterRecordStatus.Readable, status);
        Assert.IsType<Protagonist>(record);
        Assert.Equal(2f, record!.scale);
        // A null entry keeps its place as a zero offset, so later offsets stay with their own
        // frames. "Odd" is a number, not a list, and still gets an entry, an empty one.
        Assert.Equal(new[] { new Vector2(1.5f, 0), Vector2.Zero, new Vector2(0, -2) }, offsets["Idle"]);
        Assert.Empty(offsets["Odd"]);
    }
}
