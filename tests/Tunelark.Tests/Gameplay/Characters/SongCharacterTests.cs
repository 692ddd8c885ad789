/*
 * Exercises the figures of a song: how names become characters, how a chosen character reaches the
 * animators, icons and camera, and when poses give way to idling. The tests work on a fresh
 * CharacterFixture, whose song already shows the presets Vandrel and Lark. BuildCharacterTables
 * turns the parallel name and character arrays into dictionaries, and ApplyCharacters then looks
 * up the protagonist's name first and the opponent's second. From there, time passes through
 * f.h.Step or StepSeconds and beats through f.Beat. Beats and frames are driven separately, so a
 * test decides exactly how old a pose is when a beat arrives.
 */
using System.Numerics;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Tests.Gameplay.Characters;

public class SongCharacterTests
{
    /// <summary>
    /// The root objects carry the stage position and the animators sit on child transforms. That
    /// split lets a clip's frame offset move the picture by -0.12 while the root stays at y -3.
    /// </summary>
    [Fact]
    public void The_play_scene_figures_stand_on_the_floor_with_their_pictures_on_children()
    {
        using var f = new CharacterFixture();
        Assert.Equal(new Vector3(-4, -3, 0), f.song.opponentObject!.transform.position);
        Assert.Equal(new Vector3(4, -3, 0), f.song.boyfriendObject!.transform.position);
        // The dancer is only pinned to the centre and above the floor line of the other two, so
        // her exact height may change without breaking this test.
        Assert.Equal(0, f.song.girlfriendObject!.transform.position.X);
        Assert.True(f.song.girlfriendObject.transform.position.Y > -3);
        Assert.Same(f.song.opponentObject.transform, f.song.opponentAnimator!.transform.parent);
        Assert.NotNull(f.song.opponentAnimator.spriteRenderer!.sprite);
        // The frame offset moves the picture; the figure keeps its place.
        f.h.Step(3);
        Assert.Equal(-0.12f, f.song.opponentAnimator.transform.localPosition.Y, 4);
        Assert.Equal(new Vector3(-4, -3, 0), f.song.opponentObject.transform.position);

        // These lower-case names are the lookup keys. The characterName values checked below are
        // display names and differ in case, which matters to ApplyCharacters.
        Assert.Equal(new[] { "vandrel", "mira" }, f.song.characterNames);
        Assert.Equal(new[] { "lark" }, f.song.protagonistNames);
        Assert.Equal("Vandrel", f.song.enemy!.characterName);
        Assert.Equal("Lark", f.song.protagonist!.characterName);
        Assert.Equal("GF Dance Loop", f.DancerClip);
        Assert.False(f.figures.deadBoyfriend.activeSelf);
        // The death figure is hidden at first but already uses the preset protagonist's death
        // clips, before any call to ApplyCharacters.
        Assert.Same(f.song.protagonist.deathAnimator, f.song.deadBoyfriendAnimator!.runtimeAnimatorController);
        Assert.Equal(new Vector3(-2f, 2.2f, -10f), f.follower.playerOneOffset);
        Assert.Equal(new Vector3(2f, 2.6f, -10f), f.follower.playerTwoOffset);
    }

    /// <summary>
    /// Names and characters are paired by index, so a bad pairing has to stop the build with an
    /// InvalidOperationException instead of yielding a table with gaps.
    /// </summary>
    [Fact]
    public void Character_tables_refuse_duplicate_names_short_name_arrays_and_holes()
    {
        using var f = new CharacterFixture(driveLoop: false);
        var a = new Character { characterName = "A" };
        var b = new Character { characterName = "B" };

        // Both arrays have two entries, so length is not the problem here; the repeated key is,
        // and the message must quote it.
        f.song.characterNames = new[] { "a", "a" };
        f.song.characters = new[] { a, b };
        Assert.Contains("'a' twice", Assert.Throws<InvalidOperationException>(f.song.BuildCharacterTables).Message);

        // Two characters are still set from the step above, so one name is too few and the second
        // character would have no key.
        f.song.characterNames = new[] { "a" };
        Assert.Contains("only 1 names", Assert.Throws<InvalidOperationException>(f.song.BuildCharacterTables).Message);

        // The lengths match again, which leaves the null entry as the reason for the exception.
        f.song.characterNames = new[] { "a", "b" };
        f.song.characters = new[] { a, null! };
        Assert.Throws<InvalidOperationException>(f.song.BuildCharacterTables);

        // Surplus names are accepted: "extra" has no protagonist at its index and is left out,
        // giving one entry. The same call also shows that the tables can be built after earlier
        // failed attempts.
        f.song.characters = new[] { a, b };
        f.song.protagonistNames = new[] { "p", "extra" };
        f.song.protagonists = new[] { new Protagonist() };
        f.song.BuildCharacterTables();
        Assert.Same(b, f.song.charactersDictionary["b"]);
        Assert.Single(f.song.protagonistsDictionary);
    }

    [Fact]
    public void Applying_known_characters_logs_True_and_takes_over_clips_icons_colours_scale_and_camera_offsets()
    {
        using var f = new CharacterFixture(driveLoop: false);
        var canvas = UIBuild.Canvas("HUD");
        f.song.enemyHealthIcon = UIBuild.Image("Enemy Icon", canvas.transform, new Vector2(10, 10), Color.white);
        f.song.enemyHealthIconRect = f.song.enemyHealthIcon.rectTransform;
        f.song.enemyHealthBar = UIBuild.Image("Enemy Bar", canvas.transform, new Vector2(10, 10), Color.white);
        f.song.playerTwoCornerImage = UIBuild.Image("P2 Corner", canvas.transform, new Vector2(10, 10), Color.white);
        // Changes to the character are made before ApplyCharacters, because that call copies
        // scale, colours and offsets to the scene objects.
        var mira = f.song.charactersDictionary["mira"];
        // The z of 4 is deliberately not a usable camera depth: applying must replace it with -10
        // and keep x and y.
        mira.cameraOffset = new Vector3(1.5f, 2f, 4f);
        mira.scale = 1.3f;
        Log.ClearCaptured();

        // The protagonist comes first and the opponent second; both lookups write a log line with
        // their result.
        f.song.ApplyCharacters("lark", "mira");

        Assert.Contains("Checking for and applying mira. Result is True", Log.Lines);
        Assert.Contains("Checking for and applying lark. Result is True", Log.Lines);
        Assert.Same(mira, f.song.enemy);
        Assert.Same(mira.animations, f.song.opponentAnimator!.spriteAnimations);
        Assert.Same(mira.FindAnimation("Idle"), f.song.opponentAnimator.CurrentAnimation);
        Assert.Same(mira.portrait, f.song.enemyHealthIcon.sprite);
        Assert.Equal(mira.portraitSize, f.song.enemyHealthIconRect.sizeDelta);
        Assert.Equal(mira.healthColor, f.song.enemyHealthBar.color);
        Assert.Equal(mira.healthColor, f.song.playerTwoCornerImage.color);
        // The corrected depth is written back into the character itself, not just into the
        // follower, so the table entry stays changed after the call.
        Assert.Equal(new Vector3(1.5f, 2f, -10f), mira.cameraOffset);
        Assert.Equal(mira.cameraOffset, f.follower.playerTwoOffset);
        // Scale affects x and y of the picture's transform; z stays 1.
        Assert.Equal(new Vector3(1.3f, 1.3f, 1f), f.song.opponentAnimator.transform.localScale);
        Assert.Equal("BF Idle", f.ProtagonistClip);
        // One frame has to pass before the renderer is checked for the new character's first idle
        // sprite.
        f.h.Step();
        Assert.Same(mira.FindAnimation("Idle")!.frames[0]!.sprite, f.song.opponentAnimator.spriteRenderer!.sprite);
    }

    /// <summary>
    /// A failed lookup must leave the scene as it was. "Vandrel" fails although that character
    /// exists, because its key is "vandrel": lookup is case-sensitive and does not use the display
    /// name.
    /// </summary>
    [Fact]
    public void Chart_names_not_in_the_tables_keep_the_presets_and_log_False()
    {
        using var f = new CharacterFixture(driveLoop: false);
        // The references are taken before the call so that Assert.Same can tell an untouched
        // preset from an equal replacement.
        var presetEnemy = f.song.enemy;
        var presetClips = f.song.opponentAnimator!.spriteAnimations;
        var presetOffset = f.follower.playerTwoOffset;
        Log.ClearCaptured();

        f.song.ApplyCharacters("nobody", "Vandrel");

        Assert.Contains("Checking for and applying Vandrel. Result is False", Log.Lines);
        Assert.Contains("Checking for and applying nobody. Result is False", Log.Lines);
        Assert.Same(presetEnemy, f.song.enemy);
        Assert.Same(presetClips, f.song.opponentAnimator.spriteAnimations);
        Assert.Equal(presetOffset, f.follower.playerTwoOffset);
    }

    /// <summary>
    /// Desperate mode also switches lite mode on, and then neither names, hits, beats nor the idle
    /// handling may change a clip.
    /// </summary>
    [Fact]
    public void In_desperate_mode_nothing_is_applied_and_no_pose_is_ever_requested()
    {
        using var f = new CharacterFixture(desperateMode: true);
        Assert.True(OptionsV2.LiteMode);
        f.song.songSetupDone = true;
        // The poses are set on the animators directly, bypassing the song. They act as markers: a
        // request that got through would replace them with "Sing Left" or an idle.
        f.song.boyfriendAnimator!.Play("BF Sing Up");
        f.song.opponentAnimator!.Play("Sing Up");
        Log.ClearCaptured();

        f.song.ApplyCharacters("lark", "mira");
        f.song.BoyfriendPlayAnimation("Sing Left");
        f.song.EnemyPlayAnimation("Sing Left");
        // One second outlasts the singers' holds, and two beats include an even one, so in normal
        // mode both figures would have gone back to idle here.
        f.h.StepSeconds(1);
        f.Beat();
        f.Beat();
        f.song.DanceGirlfriend();
        f.song.UpdateIdleHandling();

        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Checking for and applying", StringComparison.Ordinal));
        Assert.Equal("Vandrel", f.song.enemy!.characterName);
        Assert.Equal("BF Sing Up", f.ProtagonistClip);
        Assert.Equal("Sing Up", f.OpponentClip);
        Assert.Equal("GF Dance Loop", f.DancerClip);
    }

    /// <summary>
    /// Lanes 0 to 3 stand for left, down, up and right. Lane 1 gives "BF Sing Down Miss", or plain
    /// "BF Sing Down" when noMissAnimations is set.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "BF Sing Down Miss")]
    [InlineData(true, 1, "BF Sing Down")]
    [InlineData(false, 3, "BF Sing Right Miss")]
    [InlineData(true, 0, "BF Sing Left")]
    public void A_miss_plays_the_miss_pose_unless_the_protagonist_has_none(bool noMissAnimations, int lane, string expected)
    {
        using var f = new CharacterFixture(driveLoop: false);
        // The flag must be set before the pose is requested, since it decides which clip ends up
        // playing.
        f.song.protagonist!.noMissAnimations = noMissAnimations;
        f.song.BoyfriendPlayAnimation(f.song.MissPoseOf(lane)!);
        Assert.Equal(expected, f.ProtagonistClip);
        // A lane past the last one has no pose and yields null, so callers have to check before
        // playing the result.
        Assert.Null(f.song.MissPoseOf(4));
    }

    /// <summary>
    /// With idleOnly set, a sing request is dropped and the running clip continues; beats still
    /// bring the idle.
    /// </summary>
    [Fact]
    public void An_idle_only_opponent_never_sings_but_idles_on_even_beats_and_loops_outside_the_song()
    {
        using var f = new CharacterFixture();
        f.song.enemy!.idleOnly = true;
        f.song.songSetupDone = true;
        f.song.songStarted = true;
        f.song.opponentAnimator!.Play("Idle Loop");

        f.song.EnemyPlayAnimation("Sing Left");
        Assert.Equal("Idle Loop", f.OpponentClip);

        // Half a second is longer than the opponent's 0.4 s hold, so at beat 1 the odd count alone
        // keeps the idle from starting.
        f.h.StepSeconds(0.5);
        f.Beat(); // beat 1: odd, nothing
        Assert.Equal("Idle Loop", f.OpponentClip);
        f.Beat(); // beat 2
        Assert.Equal("Idle", f.OpponentClip);

        // Outside the song a clip that is not an idle gives way to the idle loop once the countdown has run out.
        f.song.songStarted = false;
        f.song.opponentAnimator.Play("Sing Up");
        f.h.StepSeconds(0.1);
        Assert.Equal("Idle Loop", f.OpponentClip);
        f.h.StepSeconds(2);
        Assert.Equal("Idle Loop", f.OpponentClip);
    }

    [Fact]
    public void A_hit_within_the_hold_keeps_the_pose_and_the_idle_returns_on_the_first_even_beat_after_it()
    {
        // Timeline in seconds: both sing at 0, the protagonist again at 0.2, beat 2 falls at 0.4,
        // beats 3 and 4 at 0.6. The holds are 0.3 for the protagonist and 0.4 for the opponent, so
        // at 0.4 only the opponent is free to idle.
        using var f = new CharacterFixture(frameTime: 0.01f);
        f.song.songSetupDone = true;
        f.song.songStarted = true;
        // Starting from 1 makes the first f.Beat() an even beat, the kind that may bring back the
        // idle.
        f.song.currentBeat = 1;

        f.song.BoyfriendPlayAnimation("Sing Left");
        f.song.EnemyPlayAnimation("Sing Right");
        f.h.StepSeconds(0.2);
        f.song.BoyfriendPlayAnimation("Sing Up"); // within 0.3 s: the countdown starts again
        f.h.StepSeconds(0.2);
        f.Beat(); // beat 2, 0.2 s after the second hit: the pose holds; the opponent's 0.4 s have run out
        Assert.Equal("BF Sing Up", f.ProtagonistClip);
        Assert.Equal("Idle", f.OpponentClip);

        f.h.StepSeconds(0.2);
        // Inside the song the per-frame idle handling leaves a finished sing pose alone.
        Assert.Equal("BF Sing Up", f.ProtagonistClip);
        f.Beat(); // beat 3: odd
        Assert.Equal("BF Sing Up", f.ProtagonistClip);
        f.Beat(); // beat 4
        Assert.Equal("BF Idle", f.ProtagonistClip);
        // If the idle cue restarted the hold, the idle itself would count as a fresh pose and
        // delay what follows.
        Assert.True(f.song._currentBoyfriendIdleTimer <= 0, "the idle cue does not restart the countdown");
    }

    /// <summary>
    /// Until the song is set up, a countdown of at most 3 s per figure leads to random poses, with
    /// the idle loop in between.
    /// </summary>
    [Fact]
    public void Before_set_up_both_singers_strike_random_poses_and_fall_back_to_their_idle_loops()
    {
        using var f = new CharacterFixture(frameTime: 1f / 60f);
        var seenBf = new HashSet<string>();
        var seenEnemy = new HashSet<string>();
        // 2400 frames are 40 seconds, long enough for random choice to reach all the poses checked
        // below.
        for (int i = 0; i < 60 * 40; i++)
        {
            f.h.Step();
            if (f.ProtagonistClip is { } p) seenBf.Add(p);
            if (f.OpponentClip is { } o) seenEnemy.Add(o);
            // The countdown may dip below zero by up to one frame, about 0.0167 s, before it is
            // renewed; hence the lower bound of -0.02.
            Assert.InRange(f.song._bfRandomDanceTimer, -0.02f, 3f);
        }
        foreach (var pose in Song.SingPoses)
        {
            Assert.Contains("BF " + pose, seenBf);
            Assert.Contains(pose, seenEnemy);
        }
        Assert.Contains("BF Idle Loop", seenBf);
        Assert.Contains("Idle Loop", seenEnemy);

        // Five seconds exceed the longest countdown of 3 s, so a random pose still being triggered
        // after set-up would show.
        f.song.songSetupDone = true;
        f.song.songStarted = true;
        f.song.BoyfriendPlayAnimation("Idle");
        f.h.StepSeconds(5);
        Assert.Equal("BF Idle", f.ProtagonistClip);
    }

    [Fact]
    public void The_dancer_sways_left_and_right_on_beats_and_stays_on_her_loop_in_lite_mode()
    {
        // The dancer has no pose queue: successive calls alternate between two clips, beginning
        // with the right one.
        using (var f = new CharacterFixture(driveLoop: false))
        {
            var seen = new List<string?>();
            for (int i = 0; i < 4; i++)
            {
                f.song.DanceGirlfriend();
                seen.Add(f.DancerClip);
            }
            Assert.Equal(new[] { "GF Dance Right", "GF Dance Left", "GF Dance Right", "GF Dance Left" }, seen);
            // The end of the song returns her and the protagonist to their looping clips.
            f.song.PlayEndOfSongPoses();
            Assert.Equal("GF Dance Loop", f.DancerClip);
            Assert.Equal("BF Idle Loop", f.ProtagonistClip);
        }
        // Lite mode must be tested in its own fixture. The call leaves both the clip and the
        // altDance toggle alone.
        using (var f = new CharacterFixture(driveLoop: false, liteMode: true))
        {
            f.song.DanceGirlfriend();
            Assert.Equal("GF Dance Loop", f.DancerClip);
            Assert.False(f.song.altDance);
        }
    }

    /// <summary>
    /// The floatSpeed of 0.5 works as the seconds for one way: near the 0.6 top after 0.5 s, back
    /// within 0.02 of rest after 1 s, and rising again at 1.25 s.
    /// </summary>
    [Fact]
    public void A_floating_opponent_bobs_and_a_later_grounded_one_stands_back_at_the_resting_place()
    {
        using var f = new CharacterFixture(frameTime: 0.02f, driveLoop: false);
        var vandrel = f.song.enemy!;
        // Sharing Vandrel's animations means that floating is the relevant difference between the
        // two characters.
        var floaty = new Character { characterName = "Floaty", animations = vandrel.animations, doesFloat = true, floatToOffset = 0.6f, floatSpeed = 0.5f };
        f.song.characterNames = new[] { "vandrel", "floaty" };
        f.song.characters = new[] { vandrel, floaty };
        f.song.BuildCharacterTables();
        var rest = f.song.opponentObject!.transform.localPosition;

        f.song.ApplyCharacters("lark", "floaty");
        f.h.StepSeconds(0.5);
        Assert.InRange(f.song.opponentObject.transform.localPosition.Y, 0.58f, 0.6f);
        f.h.StepSeconds(0.5);
        Assert.InRange(f.song.opponentObject.transform.localPosition.Y, rest.Y, rest.Y + 0.02f);
        f.h.StepSeconds(0.25);
        Assert.True(f.song.opponentObject.transform.localPosition.Y > rest.Y + 0.05f);

        // The position is checked before any frame runs, so applying a grounded character must
        // itself put the figure back. The later check shows that the old float no longer moves it.
        f.song.ApplyCharacters("lark", "vandrel");
        Assert.Equal(rest, f.song.opponentObject.transform.localPosition);
        f.h.StepSeconds(0.5);
        Assert.Equal(rest, f.song.opponentObject.transform.localPosition);
    }

    [Fact]
    public void The_death_figure_plays_the_protagonists_own_death_clips()
    {
        using var f = new CharacterFixture(driveLoop: false);
        f.song.ApplyCharacters("lark", "vandrel");
        var lark = f.song.protagonist!;
        // The figure starts inactive and has to be switched on before its clips are played.
        f.figures.deadBoyfriend.SetActive(true);
        var animator = f.song.deadBoyfriendAnimator!;
        // Play shows the first frame at once; no step is needed between it and the sprite check.
        animator.Play(CharacterLibrary.DeadStart);
        Assert.Same(lark.deathAnimator![CharacterLibrary.DeadStart]!.frames[0].sprite, animator.spriteRenderer!.sprite);
        animator.Play(CharacterLibrary.DeadLoop);
        // Three seconds later the animator must still be in the loop state with a picture showing.
        f.h.StepSeconds(3);
        Assert.True(animator.IsInState(CharacterLibrary.DeadLoop));
        Assert.NotNull(animator.spriteRenderer.sprite);
    }
}
