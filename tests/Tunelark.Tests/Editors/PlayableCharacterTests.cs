/*
 * Follows characters that a player made, written to the data folder by
 * CharacterEditorTests.MakeCharacter, from their files into a running Song. The choice of singers
 * travels through the static Song.chosenProtagonist and Song.chosenOpponent, where null leaves the
 * singer to the chart; the editor test sets them directly, others go through the command line or
 * the menu's buttons. They have to be set before the song starts, because the song picks its
 * characters while it is being set up. The first class covers loading, fallback clips and
 * refusals, the second the two places in the menu where singers are chosen.
 */
using Tunelark.Editors;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Editors;

public class PlayableCharacterTests
{
    /// <summary>
    /// Edits a character in the editor, then plays a whole song with it on both sides, so an edit
    /// has to survive the way from the editor to the song and missing clips have to be filled in
    /// for the song to run.
    /// </summary>
    [Fact]
    public void A_character_made_in_the_editor_plays_a_song_in_autoplay_on_both_sides()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        // Idle and two sing poses only: the others, the misses and the idle loop fall back.
        CharacterEditorTests.MakeCharacter(h.dataFolder, "Hero", ("Idle", 2), ("Sing Left", 3), ("Sing Right", 2));
        h.LoadScene(CharacterEditorManager.SceneName);
        h.Step(2);
        var editor = CharacterEditorManager.instance!;
        editor.LoadCharacter("Hero");
        editor.EditAnimation("Sing Left");
        // Three taps shift the frame's X offset by 0.03 in total, 0.01 a tap, which the check on
        // singLeft.frames[0] reads back from the character in the song.
        for (int i = 0; i < 3; i++) h.Tap(KeyCode.RightArrow);
        h.Tap(KeyCode.Escape);
        editor.OpenMeta();
        // Six hex digits without a leading #; the song is expected to show them as Color(0, 1, 0,
        // 1), fully opaque.
        editor.healthColorField!.text = "00FF00";
        h.Tap(KeyCode.Escape);

        Song.chosenProtagonist = "Hero";
        Song.chosenOpponent = "Hero";
        // Three notes on one side and two on the other make the 5 hits counted at the end. They
        // call for poses that have a clip (left, right) and poses that have none (down, up), so
        // the fallbacks are really played.
        var made = MakeSong(h, "heroic", 120, 1, 5,
            (true, new[] { new N(1000, 0), new N(1500, 3), new N(2000, 1) }),
            (false, new[] { new N(2500, 0), new N(3000, 2) }));
        var poses = new HashSet<string>();
        var song = Start(h, made, 4);
        // The same name is chosen for both sides, so this checks that the protagonist is the
        // instance kept in the protagonists' own dictionary, apart from the one in
        // charactersDictionary.
        Assert.Same(song.protagonist, song.protagonistsDictionary["Hero"]);
        Assert.Equal("Hero", song.charactersDictionary.Keys.Last());
        Assert.Equal(new Color(0, 1, 0, 1), song.protagonist!.healthColor);
        var singLeft = song.protagonist.FindAnimation("BF Sing Left")!;
        Assert.Equal(3, singLeft.frames.Count);
        Assert.Equal(0.03f, singLeft.frames[0]!.offset.X);
        Assert.Equal(Tunelark.Animation.SpriteAnimationType.Looping, SpriteAnimationTypeOf(song.protagonist, "BF Idle Loop"));
        // Assert.Same shows how a fallback is made: the missing pose shares the frame list of the
        // clip standing in for it. A sing pose without a clip takes Idle's frames, while a miss
        // takes those of its own sing pose.
        Assert.Same(song.protagonist.FindAnimation("BF Idle")!.frames, song.protagonist.FindAnimation("BF Sing Down")!.frames);
        Assert.Same(singLeft.frames, song.protagonist.FindAnimation("BF Sing Left Miss")!.frames);
        // The opponent's clips carry no "BF " prefix, so the same folder yields differently named
        // clips on each side.
        Assert.NotNull(song.enemy!.FindAnimation("Sing Up"));

        var stats = new List<PlayerStat>();
        void Capture(Tunelark.Content.WeekSong s, int mode, PlayerStat a, PlayerStat b, IReadOnlyList<JudgedHit> hits) { stats.Add(a); stats.Add(b); }
        // songEnded is static, so a handler left on it would outlive this test; hence the removal
        // in the finally block, which also runs when the wait fails.
        Song.songEnded += Capture;
        try
        {
            // The wait's condition doubles as the recorder: whenever it is evaluated it notes both
            // singers' current clips, and it ends the wait once Capture has stored the stats. The
            // "P2 " prefix keeps the opponent's poses apart in the shared set.
            Assert.True(h.StepUntil(() =>
            {
                if (song.boyfriendAnimator?.CurrentAnimation is { } b) poses.Add(b.animationName);
                if (song.opponentAnimator?.CurrentAnimation is { } o) poses.Add("P2 " + o.animationName);
                return stats.Count > 0;
            }, 60));
        }
        finally { Song.songEnded -= Capture; }
        // The two sides are added up, 3 + 2, so the check does not depend on which player's stats
        // come first.
        Assert.Equal(5, stats[0].hitNotes + stats[1].hitNotes);
        Assert.All(stats, s => Assert.Equal(0, s.missedHits));
        Assert.Contains("BF Sing Left", poses);
        Assert.Contains("BF Sing Right", poses);
        Assert.Contains("BF Sing Down", poses);
        Assert.Contains("P2 Sing Left", poses);
        Assert.Contains("P2 Sing Up", poses);
    }

    private static Tunelark.Animation.SpriteAnimationType SpriteAnimationTypeOf(Character c, string clip) => c.FindAnimation(clip)!.spriteAnimationType;

    /// <summary>
    /// Parsing checks the form of the options, such as a missing value, and GameHost.Start checks
    /// that the named characters exist. That is why the first part needs no harness or data folder.
    /// </summary>
    [Fact]
    public void The_command_line_chooses_the_singers_and_refuses_unknown_ones()
    {
        var cl = CommandLine.Parse(new[] { "--protagonist", "Hero", "--opponent", "vandrel" }, out string? error);
        Assert.Null(error);
        Assert.Equal(("Hero", "vandrel"), (cl.protagonist, cl.opponent));
        CommandLine.Parse(new[] { "--opponent" }, out error);
        Assert.Contains("--opponent needs", error);

        using var h = new GameHarness();
        CharacterEditorTests.MakeCharacter(h.dataFolder, "Hero", ("Idle", 1));
        GameHost.Start(cl, out error);
        Assert.Null(error);
        // No folder was made for vandrel, yet the name is accepted: it is one of the game's own
        // opponents.
        Assert.Equal(("Hero", "vandrel"), (Song.chosenProtagonist, Song.chosenOpponent));
        // The last two are paths instead of names. "../Hero" gets the same refusal as an unknown
        // name although a Hero has been made.
        foreach (var bad in new[] { "Nobody", "../Hero", "/etc" })
        {
            GameHost.Start(CommandLine.Parse(new[] { "--protagonist", bad }, out _), out error);
            Assert.Contains("there is no character", error);
        }
    }

    [Fact]
    public void A_player_character_without_clips_or_with_a_broken_record_is_refused_with_a_reason()
    {
        using var h = new GameHarness();
        CharacterEditorTests.MakeCharacter(h.dataFolder, "Bare");
        Assert.Null(MadeCharacters.Load("Bare", false, out string? error));
        Assert.Contains("no clip folder", error);
        string dir = CharacterEditorTests.MakeCharacter(h.dataFolder, "Odd", ("Wave", 2));
        // Valid JSON that lacks the "Character" entry; the reason given has to name that entry.
        File.WriteAllText(Path.Combine(dir, "char-meta.json"), "{\"Offsets\": {}}");
        Assert.Null(MadeCharacters.Load("Odd", true, out error));
        Assert.Contains("\"Character\"", error);
        // With the broken record gone the same folder loads: a record may be absent, but one that
        // is present has to be complete.
        File.Delete(Path.Combine(dir, "char-meta.json"));
        // Passing true asks for the protagonist's side, which is why the clips are looked up with
        // the "BF " prefix and the result can be cast to Protagonist.
        var odd = MadeCharacters.Load("Odd", true, out _)!;
        // Only a clip of another name: it stands in for every pose, and the death figure has clips.
        Assert.Equal(2, odd.FindAnimation("BF Idle")!.frames.Count);
        Assert.Equal(MadeCharacters.DefaultPortraitSize, odd.portraitSize);
        Assert.NotNull(odd.portrait);
        Assert.NotNull(((Protagonist)odd).deathAnimator);
    }

    [Fact]
    public void A_chosen_character_that_cannot_be_loaded_is_named_on_screen_with_who_sings_instead()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        string dir = CharacterEditorTests.MakeCharacter(h.dataFolder, "Broken", ("Idle", 1));
        File.WriteAllText(Path.Combine(dir, "char-meta.json"), "{oops");
        Song.chosenOpponent = "Broken";
        // The list of notices is static, so it is emptied first; a message left from earlier could
        // otherwise satisfy the check.
        Tunelark.Menus.Notice.shown.Clear();
        var song = Start(h, MakeSong(h, "plain", 120, 1, 3, (true, new[] { new N(1000, 0) })), 4);
        Assert.Contains($"Broken could not be loaded; {song.enemy!.characterName} sings instead", Tunelark.Menus.Notice.shown);
        // The expected notice is built from this same name, so an empty name would still match
        // above; this check rules that out.
        Assert.False(string.IsNullOrEmpty(song.enemy.characterName));
    }
}

/// <summary>
/// Drives the singer buttons by clicks and keys in both places that offer them, the mode choice of
/// a built-in song and the info panel of a library song, then starts the song to see that the
/// choice arrives.
/// </summary>
public class SingerChoiceTests
{
    [Fact]
    public void The_mode_choice_offers_the_players_characters_on_both_sides_and_the_song_uses_them()
    {
        using var h = new Tunelark.Tests.Harness.GameHarness(frameTime: 1f / 60f);
        CharacterEditorTests.MakeCharacter(h.dataFolder, "Hero", ("Idle", 1), ("Sing Up", 1));
        // A character whose one clip has no frames; the option lists below have to leave it out.
        CharacterEditorTests.MakeCharacter(h.dataFolder, "Empty", ("Idle", 0));
        h.LoadScene("Title");
        h.StepSeconds(1);
        h.Tap(KeyCode.Return);
        var menu = Tunelark.Menus.MenuV2.Instance!;
        Assert.True(h.StepUntilLoaded(() => menu.isPlayScreenOpen && !menu.isSliding && menu.libraryReady, 10));
        menu.LaunchSongScreen(Tunelark.Content.BuiltInSongs.FindSong("Tutorial")!);
        h.Step();
        var choice = menu.playModeScreen!.GetComponent<Tunelark.Menus.SingerChoice>()!;
        // The order matters, as a click moves one entry on: null for the chart's own singer, then
        // the game's characters, then the player's.
        Assert.Equal(new string?[] { null, "lark", "Hero" }, choice.protagonistOptions);
        Assert.Equal(new string?[] { null, "vandrel", "mira", "Hero" }, choice.opponentOptions);
        Assert.Equal("Protagonist: the chart's", choice.protagonistText!.text);
        var button = (RectTransform)choice.protagonistText.transform.parent!;
        // Two clicks go from null past lark to Hero. The third click further down wraps round to
        // null, and two more return to Hero for the song.
        h.Click(button);
        h.Click(button);
        Assert.Equal("Hero", Song.chosenProtagonist);
        Assert.Equal("Protagonist: Hero", choice.protagonistText.text);
        h.Click(button);
        Assert.Null(Song.chosenProtagonist);
        h.Click(button);
        h.Click(button);
        h.Click((RectTransform)choice.opponentText!.transform.parent!);
        Assert.Equal("vandrel", Song.chosenOpponent);

        menu.BeginSong(4);
        // The pattern also covers the time before Song.instance exists, when it is null. The
        // protagonist may be read once songSetupDone is set.
        Assert.True(h.StepUntil(() => Song.instance is { songSetupDone: true }, 30));
        Assert.Same(Song.instance!.protagonistsDictionary["Hero"], Song.instance.protagonist);
    }

    /// <summary>
    /// Besides the choice itself, this checks where the buttons sit on the info panel and how the
    /// arrow keys move between them, the play button and the song browser.
    /// </summary>
    [Fact]
    public void A_single_library_song_offers_the_singers_on_its_info_panel_and_plays_with_them()
    {
        using var h = new Tunelark.Tests.Harness.GameHarness(frameTime: 1f / 60f);
        CharacterEditorTests.MakeCharacter(h.dataFolder, "Hero", ("Idle", 1), ("Sing Up", 1));
        var pack = Tunelark.Tests.Content.LibraryFixture.Bundle(h.dataFolder + "/Bundles", "Pack");
        Tunelark.Tests.Content.LibraryFixture.Song(pack, "Tap");
        h.LoadScene("Title");
        var menu = Tunelark.Menus.MenuV2.Instance!;
        menu.OpenPlayScreen();
        Assert.True(h.StepUntilLoaded(() => menu.isPlayScreenOpen && !menu.isSliding && menu.libraryReady, 10));
        var bundle = menu.bundles.First(b => b.Name == "Pack");
        // The bundle's song rows have to be opened, and a frame stepped, before the first row can
        // be clicked.
        bundle.ToggleSongsVisibility();
        h.Step();
        h.Click((RectTransform)menu.browser!.SongRowsOf(bundle)[0].transform);
        Assert.True(h.StepUntilLoaded(() => menu.songInfoScreen!.activeSelf, 30));
        h.Step();

        var choice = menu.infoSingers!;
        Assert.True(choice.gameObject.activeInHierarchy);
        Assert.Equal("Protagonist: the chart's", choice.protagonistText!.text);
        Assert.Equal("Opponent: the chart's", choice.opponentText!.text);
        // Both buttons sit inside the panel, clear of the mode choice above and the play button below.
        var protagonist = (RectTransform)choice.protagonistText.transform.parent!;
        var opponent = (RectTransform)choice.opponentText.transform.parent!;
        var panel = ((RectTransform)menu.songInfoScreen!.transform).canvasRect;
        var play = (RectTransform)menu.playButton!.transform;
        foreach (var other in new[] { (RectTransform)menu.songModeDropdown!.transform, play, (RectTransform)menu.highScoreText!.transform, opponent })
            Assert.False(Overlap(protagonist, other), other.gameObject.name + " overlaps the protagonist choice");
        Assert.False(Overlap(opponent, play));
        Assert.False(Overlap((RectTransform)menu.highScoreText.transform, play));
        var o = opponent.canvasRect;
        Assert.True(o.xMin >= panel.xMin && o.xMax <= panel.xMax && o.yMin >= panel.yMin && o.yMax <= panel.yMax, "the opponent choice leaves the panel");

        // The keys walk the row: Right to the opponent, Left back, Left again to the browser.
        var events = Tunelark.Platform.UI.EventSystem.current!;
        // The walk needs a known starting point, so the protagonist button is selected directly;
        // from there each key press depends on where the one before it landed.
        events.SetSelected(protagonist.gameObject);
        h.Tap(KeyCode.RightArrow);
        Assert.Same(opponent.gameObject, events.currentSelectedGameObject);
        h.Tap(KeyCode.DownArrow);
        Assert.Same(menu.playButton.gameObject, events.currentSelectedGameObject);
        h.Tap(KeyCode.UpArrow);
        h.Tap(KeyCode.LeftArrow);
        Assert.Same(protagonist.gameObject, events.currentSelectedGameObject);
        h.Tap(KeyCode.LeftArrow);
        Assert.NotNull(events.currentSelectedGameObject!.GetComponent<Tunelark.Menus.SongButtonV2>());

        h.Click(protagonist);
        h.Click(protagonist);
        Assert.Equal("Hero", Song.chosenProtagonist);
        Assert.Equal("Protagonist: Hero", choice.protagonistText.text);
        menu.songModeDropdown.value = 3;
        menu.PlaySong();
        // Waits for the setup to finish, because the dictionary and the protagonist compared next
        // are filled in during it.
        Assert.True(h.StepUntil(() => Song.instance is { songSetupDone: true }, 30));
        Assert.Same(Song.instance!.protagonistsDictionary["Hero"], Song.instance.protagonist);
    }

    /// <summary>
    /// Both sides of the shared area have to be positive, so buttons that merely touch do not
    /// count: one ending at x = 100 and another starting there share a width of 0.
    /// </summary>
    private static bool Overlap(RectTransform a, RectTransform b)
    {
        var i = a.canvasRect.Intersect(b.canvasRect);
        return i.width > 0 && i.height > 0;
    }
}
