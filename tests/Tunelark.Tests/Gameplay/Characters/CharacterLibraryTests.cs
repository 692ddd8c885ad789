/*
 * Checks how character folders on disk become records: the built-in characters load with their
 * expected clips, and damaged folders or unsuitable names give null and a log line. The library
 * keeps what it has loaded in a static cache, so tests clear it where they need a fresh read from
 * disk. Tests that change files first copy a built-in character into the harness's data folder and
 * load from there by root path, leaving the assets as they are.
 */
using System.Numerics;
using Tunelark.Animation;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Gameplay.Characters;

public class CharacterLibraryTests
{
    [Fact]
    public void The_built_in_protagonist_loads_its_clips_record_portraits_and_death_set()
    {
        using var h = new GameHarness(registerGameScenes: false);
        CharacterLibrary.ClearCache();
        var lark = CharacterLibrary.LoadProtagonist("lark");

        Assert.NotNull(lark);
        Assert.Equal("Lark", lark!.characterName);
        Assert.Equal(new Vector3(-2f, 2.2f, -10f), lark.cameraOffset);
        Assert.Equal(new Vector2(150, 150), lark.portraitSize);
        Assert.Equal(0.19215687f, lark.healthColor.r);
        Assert.NotNull(lark.portrait);
        Assert.NotNull(lark.portraitDead);

        var names = lark.animations.Select(a => a.animationName).ToList();
        Assert.Contains("BF Idle", names);
        Assert.Contains("BF Idle Loop", names);
        // Each sing pose needs two clips, a hit and a miss, named by prefix and suffix; a pose
        // without either would fail here.
        foreach (var pose in Song.SingPoses)
        {
            Assert.Contains("BF " + pose, names);
            Assert.Contains("BF " + pose + " Miss", names);
        }
        // Death clips must stay out of the ordinary list; they are reached through the death
        // animator checked further down.
        Assert.DoesNotContain(names, n => n.StartsWith("Dead", StringComparison.Ordinal));

        var idle = lark.FindAnimation("BF Idle")!;
        Assert.Equal(8, idle.frames.Count);
        Assert.Equal(24, idle.fps);
        Assert.Equal(SpriteAnimationType.PlayOnce, idle.spriteAnimationType);
        Assert.Equal(SpriteAnimationType.Looping, lark.FindAnimation("BF Idle Loop")!.spriteAnimationType);
        var first = idle.frames[0]!;
        Assert.Equal(new Vector2(0.5f, 0f), first.sprite!.pivot);
        Assert.Equal(100f, first.sprite.pixelsPerUnit);
        Assert.Equal(new Vector2(0f, -0.12f), first.offset);
        // Frames are taken in file-name order: the left pose's offsets shrink from its first frame to its third.
        var left = lark.FindAnimation("BF Sing Left")!;
        Assert.Equal(new[] { -0.18f, -0.16f, -0.15f }, left.frames.Take(3).Select(f => f!.offset.X));

        // The death set shares the library's one DeathStates controller and supplies its own clips
        // by state. The loop state repeats, while the confirm state plays once.
        var death = lark.deathAnimator!;
        Assert.Same(CharacterLibrary.DeathStates, death.baseController);
        Assert.Equal(20, death[CharacterLibrary.DeadStart]!.frames.Count);
        Assert.Equal(16, death[CharacterLibrary.DeadLoop]!.frames.Count);
        Assert.True(death[CharacterLibrary.DeadLoop]!.loop);
        Assert.False(death[CharacterLibrary.DeadConfirm]!.loop);

        // A second load returns the same object, so callers share one record and a change to it is
        // seen by all of them.
        Assert.Same(lark, CharacterLibrary.LoadProtagonist("lark"));
    }

    [Theory]
    [InlineData("vandrel", "Vandrel", new[] { "Idle", "Idle Loop", "Sing Left", "Sing Down", "Sing Up", "Sing Right" })]
    [InlineData("mira", "Mira", new[] { "Idle", "Idle Loop", "Sing Left", "Sing Down", "Sing Up", "Sing Right" })]
    [InlineData("wren", "Wren", new[] { "GF Dance Left", "GF Dance Right", "GF Dance Loop" })]
    public void Opponents_and_the_dancer_load_every_listed_clip(string folder, string displayName, string[] clips)
    {
        using var h = new GameHarness(registerGameScenes: false);
        CharacterLibrary.ClearCache();
        var c = CharacterLibrary.LoadCharacter(folder);
        Assert.NotNull(c);
        Assert.IsNotType<Protagonist>(c);
        Assert.Equal(displayName, c!.characterName);
        // Compares whole sequences, so a missing clip, an extra one or a different order fails.
        Assert.Equal(clips, c.animations.Select(a => a.animationName));
        Assert.All(c.animations, a => Assert.All(a.frames, f => Assert.NotNull(f!.sprite)));
    }

    /// <summary>
    /// Each row pairs a reason, which also names the copied folder, with an action that damages a
    /// good copy. The number rows probe different limits: 2000000000 still fits an int and must be
    /// refused as a frame rate, 99999999999999999999 exceeds even an unsigned 64-bit integer, and
    /// 1e400 is beyond the range of a double.
    /// </summary>
    public static TheoryData<string, Action<string>> BrokenFolders => new()
    {
        { "no folder at all", dir => Directory.Delete(dir, true) },
        { "char-meta.json missing", dir => File.Delete(Path.Combine(dir, "char-meta.json")) },
        { "char-meta.json malformed", dir => File.WriteAllText(Path.Combine(dir, "char-meta.json"), "{\"Character\": {\"scale\": ") },
        { "clips.json missing", dir => File.Delete(Path.Combine(dir, "clips.json")) },
        { "clips.json without a list", dir => File.WriteAllText(Path.Combine(dir, "clips.json"), "{\"clips\": 3}") },
        { "a clip folder missing", dir => Directory.Delete(Path.Combine(dir, "Sing Up"), true) },
        { "a frame that is not a picture", dir => File.WriteAllText(Path.Combine(dir, "Sing Up", "002.png"), "not a png") },
        { "a clip name that climbs out", dir => File.WriteAllText(Path.Combine(dir, "clips.json"), "{\"clips\":[{\"animationName\":\"../Idle\",\"fps\":24}]}") },
        { "an unknown clip type", dir => File.WriteAllText(Path.Combine(dir, "clips.json"), "{\"clips\":[{\"animationName\":\"Idle\",\"spriteAnimationType\":\"Bounce\"}]}") },
        { "a huge frame rate", dir => Edit(dir, "clips.json", "\"fps\": 24", "\"fps\": 1e28") },
        { "a frame rate beyond any animation", dir => Edit(dir, "clips.json", "\"fps\": 24", "\"fps\": 2000000000") },
        { "an infinite frame count", dir => Edit(dir, "clips.json", "\"frameCount\": 8", "\"frameCount\": Infinity") },
        { "huge hide flags", dir => Edit(dir, "char-meta.json", "\"hideFlags\": 0", "\"hideFlags\": 99999999999999999999") },
        { "an infinite scale", dir => Edit(dir, "char-meta.json", "\"scale\": 1.0", "\"scale\": 1e400") },
        { "a record whose type name is an object", dir => Edit(dir, "char-meta.json", "\"Character\": {", "\"Character\": {\"$type\": {},") },
        { "an infinite frame offset", dir => Edit(dir, "char-meta.json", "\"y\": -0.12", "\"y\": -1e400") },
    };

    private static void Edit(string dir, string file, string from, string to)
    {
        string path = Path.Combine(dir, file);
        string text = File.ReadAllText(path);
        // Makes sure the text to replace is really there. Without this check a reworded asset
        // would leave the copy intact, and the test would fail later with a misleading message.
        // The replacement then changes all occurrences.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BrokenFolders))]
    public void A_broken_character_folder_is_logged_once_and_yields_no_record(string why, Action<string> breakIt)
    {
        using var h = new GameHarness(registerGameScenes: false);
        string root = Path.Combine(h.dataFolder, "chars-" + why.Replace(' ', '-'));
        CopyDirectory(Path.Combine(GameHarness.AssetsFolder, "characters", "vandrel"), Path.Combine(root, "vandrel"));
        // Proves that the copy loads before it is damaged, so a later null comes from the damage.
        // The cache must then be cleared, or the good record could be returned without reading the
        // folder again.
        Assert.NotNull(CharacterLibrary.Load(root, "vandrel", asProtagonist: false));
        CharacterLibrary.ClearCache();
        breakIt(Path.Combine(root, "vandrel"));
        Log.ClearCaptured();

        Assert.Null(CharacterLibrary.Load(root, "vandrel", asProtagonist: false));
        // The repeated call must also give null but add no second log line, which the single match
        // below confirms.
        Assert.Null(CharacterLibrary.Load(root, "vandrel", asProtagonist: false));
        Assert.Single(Log.Lines, l => l.StartsWith("Character 'vandrel' could not be loaded: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("../characters/lark")]
    [InlineData("")]
    public void Character_names_must_be_plain_folder_names(string name)
    {
        using var h = new GameHarness(registerGameScenes: false);
        // Empties the captured log, so the message found below comes from this call.
        Log.ClearCaptured();
        Assert.Null(CharacterLibrary.LoadCharacter(name));
        Assert.Contains(Log.Lines, l => l.Contains("not a plain folder name", StringComparison.Ordinal));
    }

    [Fact]
    public void Frames_beyond_the_listed_offsets_get_none_and_a_count_mismatch_is_only_a_warning()
    {
        using var h = new GameHarness(registerGameScenes: false);
        string root = Path.Combine(h.dataFolder, "chars");
        string dir = Path.Combine(root, "vandrel");
        CopyDirectory(Path.Combine(GameHarness.AssetsFolder, "characters", "vandrel"), dir);
        // The copy named 099.png sorts after the eight existing frames and becomes index 8. The
        // listed offsets cover indexes 0 to 7, so this frame gets a zero offset and the mismatch
        // is logged while the character still loads.
        File.Copy(Path.Combine(dir, "Idle", "000.png"), Path.Combine(dir, "Idle", "099.png"));
        Log.ClearCaptured();

        var c = CharacterLibrary.Load(root, "vandrel", asProtagonist: false)!;
        var idle = c.FindAnimation("Idle")!;
        Assert.Equal(9, idle.frames.Count);
        Assert.Equal(Vector2.Zero, idle.frames[8]!.offset);
        Assert.Contains(Log.Lines, l => l.Contains("lists 8 frames but its folder holds 9", StringComparison.Ordinal));
    }

    /// <summary>
    /// Creates the target first, copies its files, then recurses into subfolders, so clip folders
    /// come along. File.Copy throws when the target file exists, so the destination must not
    /// already hold these files.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
