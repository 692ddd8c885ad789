/*
 * Checks what drawing a song costs and which pictures it uses: batches, the shared atlas, memory
 * allocated per frame, and textures prepared ahead of their first drawing. Most tests start a song
 * in mode 4, where the autoplay judges the notes, step past the start, and only then measure. The
 * texture tests hand the backend empty preparedTextures and drawnTextures sets before Start,
 * because pictures are prepared while the song starts, and compare the two afterwards.
 */
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.Rendering;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

public class PlayDrawingTests
{
    /// <summary>
    /// Makes an even stream of notes whose lanes cycle from 0 to 3. Dense(4, 1500, 200) gives 1500
    /// ms in lane 0, 1700 in lane 1, 1900 in lane 2 and 2100 in lane 3.
    /// </summary>
    private static N[] Dense(int count, double from, double step) =>
        Enumerable.Range(0, count).Select(i => new N(from + i * step, i % 4)).ToArray();

    [Fact]
    public void A_dense_frame_draws_its_notes_in_a_few_batches_whatever_their_number()
    {
        using var h = new GameHarness(frameTime: 1f / 120f);
        var (few, fewNotes) = DrawFigures(h, "Few", 20);
        var (many, manyNotes) = DrawFigures(h, "Many", 400);
        // Makes sure the second song really has far more notes on screen; without that, equal
        // batch counts would prove nothing.
        Assert.True(manyNotes > fewNotes * 5, $"{manyNotes} live notes against {fewNotes}");
        // Notes, receptors and ratings share one texture, so twenty times the notes cost no more texture changes.
        Assert.InRange(many.switches, 0, few.switches + 4);
        Assert.InRange(many.calls, 0, few.calls + 4);
    }

    /// <summary>
    /// Plays perSide notes for each player and returns the draw counts of one frame with the number
    /// of live notes. At 600 ms no note is due yet, since the first comes at 1500, so none has been
    /// judged away. Even 400 notes at 1.5 ms apart end by about 2099 ms.
    /// </summary>
    private static ((int calls, int switches), int live) DrawFigures(GameHarness h, string name, int perSide)
    {
        var song = Start(h, MakeSong(h, name, 120, 2, 5, (true, Dense(perSide, 1500, 1.5)), (false, Dense(perSide, 1500, 1.5))), 4);
        StepToClock(h, song, 600);
        int live = song.player1NotesObjects.Sum(l => l.Count) + song.player2NotesObjects.Sum(l => l.Count);
        h.Step(1);
        return ((DrawCounter.drawCalls, DrawCounter.textureSwitches), live);
    }

    [Fact]
    public void A_head_note_is_one_sprite_from_the_play_atlas_with_its_outline_baked_in()
    {
        using var h = new GameHarness(frameTime: 1f / 120f);
        var song = Start(h, MakeSong(h, "Heads", 120, 2, 4, (true, Dense(4, 1500, 200))), 4);
        var head = song.player1NotesObjects.SelectMany(l => l).First(n => !n.susNote);
        // An outline drawn as an object of its own would show up here as a second renderer.
        Assert.Single(head.gameObject.GetComponentsInChildren<SpriteRenderer>());
        var atlas = PlayPictures.atlas.texture!;
        Assert.Same(atlas, head.sprite!.sprite!.texture);
        Assert.Same(atlas, song.sickSprite!.texture);
        Assert.Same(atlas, song.player1NoteSprites[0]!.sprite!.texture);

        // The baked arrow shows the outline's opaque pixels over the arrow's.
        var arrow = Texture2D.LoadFromFile(Assets.PathOf("ui/arrow-left.png"), out _)!;
        var outline = Texture2D.LoadFromFile(Assets.PathOf("ui/arrow-left-outline.png"), out _)!;
        var baked = PlayPictures.atlas.Get("arrow-left")!;
        int checkedPixels = 0;
        // Every seventh pixel in both directions is sampled, which covers the whole picture at a
        // small part of the cost.
        for (int y = 0; y < arrow.height; y += 7)
        for (int x = 0; x < arrow.width; x += 7)
        {
            var o = outline.GetPixel(x, y);
            var a = arrow.GetPixel(x, y);
            var b = atlas.GetPixel((int)baked.rect.x + x, (int)baked.rect.y + y);
            // Only clear cases have a known result: an opaque outline pixel hides the arrow, and a
            // transparent one leaves it as it was. An outline alpha of 0.5 would give a blend, so
            // it yields null and is skipped.
            var want = o.a >= 0.999f ? o : o.a <= 0.001f ? a : (Color?)null;
            if (want is not { } w) continue;
            Assert.Equal(w.a, b.a, 2);
            // Colour is compared only where the pixel is visible; at an alpha near zero it makes
            // no difference to the picture.
            if (w.a > 0.01f) { Assert.Equal(w.r, b.r, 2); Assert.Equal(w.g, b.g, 2); Assert.Equal(w.b, b.b, 2); }
            checkedPixels++;
        }
        // Guards against a pass in which nearly every sample was skipped.
        Assert.True(checkedPixels > 300);

        // Once uploaded the atlas gives its pixels back, and composes the same ones when they are needed again.
        var sample = atlas.GetPixel((int)baked.rect.x + 40, (int)baked.rect.y + 40);
        // Clearing dirty puts the atlas in the state it has after an upload. The sample was taken
        // beforehand, so the recomposed pixel has something to match.
        atlas.dirty = false;
        atlas.ReleasePixelsIfReloadable();
        Assert.False(atlas.hasPixelsInMemory);
        Assert.Equal(sample, atlas.GetPixel((int)baked.rect.x + 40, (int)baked.rect.y + 40));
    }

    [Fact]
    public void Dense_play_with_many_hits_per_second_allocates_nothing_per_frame()
    {
        using var h = new GameHarness(frameTime: 1f / 120f);
        // 300 notes a second over both sides, then from 3 s twice as many (about 1,000 live at once), judged by
        // the autoplay: the busiest stretch spawns during the measured frames.
        N[] Side(double at) => Dense(300, at, 20.0 / 3).Concat(Dense(450, at + 2000, 10.0 / 3)).ToArray();
        var song = Start(h, MakeSong(h, "Busy", 120, 2, 6, (true, Side(1000)), (false, Side(1003))), 4);
        // The first 1200 ms stay outside the measurement, so one-time allocations at the start of
        // play are not counted.
        StepToClock(h, song, 1200);
        int hits = song.judgedHits.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 360 frames at 120 a second carry the clock from about 1200 to 4200 ms, across the change
        // to the denser stream at 3000.
        for (int i = 0; i < 360; i++) h.Step(1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(song.judgedHits.Count - hits > 800, $"only {song.judgedHits.Count - hits} judged");
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData("Last Call")]   // subtitles to their end, the call cue
    [InlineData("Overthink")]   // subtitles, the overlay cue
    public void A_built_in_song_with_its_stage_cues_allocates_nothing_from_its_first_second_to_its_end(string name)
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        var song = Start(h, Tunelark.Content.BuiltInSongs.FindSong(name)!, 4);
        StepToClock(h, song, 1000);
        // Stops 200 ms short of the clip's end, so the work of ending the song is not measured.
        float endMs = song.musicClip!.length * 1000f - 200f;
        long allocated = 0;
        int frames = 0;
        // The frame limit equals ten minutes at 60 frames a second and ends the loop if the clock
        // ever stalls.
        while (song.SongClockMs < endMs && frames < 60 * 600)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(1);
            // Only the step lies between the two readings, so nothing the loop itself does is
            // counted.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
        }
        Assert.True(frames > 60 * 100, $"only {frames} frames played");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Every_judged_hit_of_a_long_chart_is_kept()
    {
        using var h = new GameHarness(frameTime: 1f / 120f);
        // 2600 notes a side at 2 ms apart run from 800 to 5998 ms, and the other side lies 1 ms
        // later. All 5200 fall inside the 6.5 seconds of music.
        var song = Start(h, MakeSong(h, "Long", 120, 2, 6.5, (true, Dense(2600, 800, 2)), (false, Dense(2600, 801, 2))), 4);
        Assert.True(h.StepUntil(() => !song.songSetupDone, 30));
        Assert.Equal(5200, song.judgedHits.Count);
    }

    [Fact]
    public void Every_picture_drawn_in_play_was_prepared_before_the_music_and_is_released_when_the_scene_is_left()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        // The sets compare by reference, so two textures count as different even if they were
        // equal in content or name.
        h.backend.preparedTextures = new(ReferenceEqualityComparer.Instance);
        h.backend.drawnTextures = new(ReferenceEqualityComparer.Instance);
        var tutorial = Tunelark.Content.BuiltInSongs.FindSong("Tutorial")!;
        var song = Start(h, tutorial, 4);
        int preparedAtStart = h.backend.preparedTextures.Count;
        Assert.True(preparedAtStart > 20, $"{preparedAtStart} pictures prepared");
        h.backend.drawnTextures.Clear();
        // Twenty seconds of autoplay: singing, receptors, ratings, holds.
        StepToClock(h, song, 20_000);
        var late = h.backend.drawnTextures.Where(t => !h.backend.preparedTextures.Contains(t) && t != Texture2D.white).Select(t => t.name).ToList();
        Assert.True(late.Count == 0, "drawn without preparation: " + string.Join(", ", late));
        // An unchanged count shows that nothing was prepared during play. The check above would
        // miss that, as a picture prepared late is in the set by then.
        Assert.Equal(preparedAtStart, h.backend.preparedTextures.Count);

        h.LoadScene("Title");
        h.Step(3);
        Assert.Empty(h.backend.preparedTextures);
    }

    /// <summary>
    /// Collects the distinct textures of every state's clip in the death controller, leaving out
    /// those that the figure's own animations use.
    /// </summary>
    private static List<Texture2D> DeathFrames(Song song)
    {
        // Frames the death shares with the figure's own poses are prepared with them.
        var poses = song.boyfriendAnimator!.spriteAnimations.SelectMany(c => c!.frames).Select(f => f!.sprite!.texture).ToHashSet();
        var controller = song.deadBoyfriendAnimator!.runtimeAnimatorController!;
        return controller.stateSource!.states.SelectMany(s => controller.ClipFor(s).frames).Select(f => f.sprite!.texture).Where(t => !poses.Contains(t)).Distinct().ToList();
    }

    [Fact]
    public void The_death_figure_stays_off_the_device_until_a_death_decodes_it_ahead_of_its_frames()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        // Fresh figures: loaded characters outlive a boot, and an earlier test's death may have asked for these frames.
        CharacterLibrary.ClearCache();
        h.backend.preparedTextures = new(ReferenceEqualityComparer.Instance);
        h.backend.drawnTextures = new(ReferenceEqualityComparer.Instance);
        var notes = Enumerable.Range(0, 16).Select(i => new N(500 + i * 100, i % 4)).ToArray();
        // No key is pressed in mode 1, so the sixteen notes from 500 to 2000 ms all go by unplayed
        // and drain the health.
        var song = Start(h, MakeSong(h, "Fall", 120, 2, 6, (true, notes)), 1);
        int preparedAtStart = h.backend.preparedTextures.Count;
        // The figure's first picture is on its renderer already and is prepared with the scene; the rest wait.
        var shown = song.deadBoyfriendAnimator!.GetComponent<SpriteRenderer>()!.sprite?.texture;
        var death = DeathFrames(song).Where(t => t != shown).ToList();
        Assert.True(death.Count > 20, $"{death.Count} death frames");
        var early = death.Where(t => h.backend.preparedTextures.Contains(t) || t.decodeAheadRequested).Select(t => t.name + (t.decodeAheadRequested ? " (decoding)" : "")).ToList();
        Assert.True(early.Count == 0, "prepared before a death: " + string.Join(", ", early));

        Assert.True(h.StepUntil(() => song.isDead, 10), "the player did not die");
        // Forgets what was drawn before the death, so the checks below concern the death alone.
        h.backend.drawnTextures.Clear();
        // The fall, the loop, then the confirmed retry's clip.
        h.StepSeconds(3);
        h.Tap(KeyCode.Return);
        h.StepSeconds(0.5);
        // Shows that the death figure was really drawn; without it, the check for late pictures
        // could pass with no death frame among them.
        Assert.Contains(song.deadBoyfriendAnimator!.GetComponent<SpriteRenderer>()!.sprite!.texture!, h.backend.drawnTextures);
        // Every frame drawn was either prepared with the scene or asked to decode ahead when the death began.
        var late = h.backend.drawnTextures.Where(t => !h.backend.preparedTextures.Contains(t) && !t.decodeAheadRequested && t != Texture2D.white).Select(t => t.name).ToList();
        Assert.True(late.Count == 0, "drawn without preparation: " + string.Join(", ", late));
        Assert.All(death, t => Assert.True(t.decodeAheadRequested, $"death frame {t.name} was not decoded ahead"));
        // Death frames are decoded ahead but never join the prepared set, so its size must not
        // change.
        Assert.Equal(preparedAtStart, h.backend.preparedTextures.Count);
    }

    [Theory]
    [InlineData(1, true, false)]   // the player plays the protagonist, the computer the opponent
    [InlineData(2, false, true)]   // the player plays the opponent
    [InlineData(3, true, true)]    // two players
    [InlineData(4, false, false)]  // the computer plays both, and never misses
    public void Miss_poses_are_prepared_only_for_a_side_a_person_plays(int mode, bool protagonistMisses, bool opponentMisses)
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        h.backend.preparedTextures = new(ReferenceEqualityComparer.Instance);
        var song = Start(h, MakeSong(h, "Poses", 120, 2, 4, (true, Dense(8, 1500, 250))), mode);
        // Returns the textures found only in miss animations. Those shared with other animations
        // are needed in every mode and would say nothing about the miss poses.
        static List<Texture2D> MissOnly(Tunelark.Animation.SpriteAnimator a)
        {
            var sing = a.spriteAnimations.Where(c => !c!.animationName.EndsWith(Song.MissSuffix, StringComparison.Ordinal)).SelectMany(c => c!.frames).Select(f => f!.sprite!.texture).ToHashSet();
            return a.spriteAnimations.Where(c => c!.animationName.EndsWith(Song.MissSuffix, StringComparison.Ordinal)).SelectMany(c => c!.frames).Select(f => f!.sprite!.texture).Where(t => !sing.Contains(t)).ToList();
        }
        var protagonist = MissOnly(song.boyfriendAnimator!);
        Assert.NotEmpty(protagonist);
        Assert.Equal(protagonistMisses, protagonist.All(h.backend.preparedTextures.Contains));
        // When no misses are expected, the check above is content with a single unprepared pose.
        // This one demands that every pose agree with the expected value.
        Assert.DoesNotContain(protagonist, t => h.backend.preparedTextures.Contains(t) != protagonistMisses);
        // The opponent's own miss poses, where its character has any.
        var opponent = MissOnly(song.opponentAnimator!);
        // The list may be empty for an opponent without miss poses, and the check then passes.
        Assert.DoesNotContain(opponent, t => h.backend.preparedTextures.Contains(t) != opponentMisses);
    }
}
