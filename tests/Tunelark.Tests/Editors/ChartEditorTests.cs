/*
 * Drives the chart editor through simulated mouse and key input and checks the notes, sections,
 * undo history, playback and files that come of it. Tests write a song into a test data folder
 * with LibraryFixture, open it as "Mine/Tune" through ChartEditorHarness, act, step the game, and
 * then read the session's document or the saved chart back. The editor, the session, the song
 * being played and the play modifiers are reached through static members, so a harness must be
 * disposed before the next one starts. After a restart or reopening, e.session and e.doc give the
 * new objects, and locals taken earlier still point at the old ones.
 */
using Ixoverse;
using Tunelark.Content;
using Tunelark.Editors;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Tests.Content;

namespace Tunelark.Tests.Editors;

/// <summary>
/// Columns 0 to 3 are the opponent's left, down, up and right, and 4 to 7 are player 1's. The chart
/// file stores a lane code instead, whose meaning depends on the section: codes 0 to 3 belong to
/// the side that sings. In a mustHitSection section column = (code + 4) % 8, so code 0 is column 4
/// and code 5 is column 1. In the other sections the code equals the column. Expected values below
/// use columns for Notes() and codes for raw entries.
/// </summary>
public class ChartEditorTests
{
    /// <summary>Two sections at 120 BPM (2000 ms each): the first sung by player 1, the second by player 2.</summary>
    internal const string TwoSides =
        "{\"song\":{\"song\":\"Tune\",\"notes\":[" +
        "{\"lengthInSteps\":16,\"mustHitSection\":true,\"sectionNotes\":[[500,0,0],[1000,5,250]]}," +
        "{\"lengthInSteps\":16,\"mustHitSection\":false,\"sectionNotes\":[[2500,1,0]]}" +
        "],\"bpm\":120,\"needsVoices\":false,\"player1\":\"lark\",\"player2\":\"vandrel\",\"speed\":1}}";

    /// <summary>
    /// The caller owns the harness and takes it with "using", since disposing it is what shuts down
    /// the game harness inside.
    /// </summary>
    private static ChartEditorHarness Open(string chart = TwoSides) => new ChartEditorHarness().Open(chart);

    [Fact]
    public void The_chart_opens_with_its_notes_in_the_columns_of_their_sides()
    {
        using var e = Open();
        // [500,0] in a player-1 section is player 1's left (column 4); [1000,5] is the other side's down (column 1);
        // [2500,1] in a player-2 section is player 2's down (column 1).
        Assert.Equal(new[] { (500m, 4, 0m), (1000m, 1, 250m), (2500m, 1, 0m) }, e.Notes());
        // Opening must not count as a change: later tests count history positions from zero and
        // take a clean history as equal to the file.
        Assert.False(e.session.readOnly);
        Assert.False(e.doc.history.isDirty);
    }

    [Fact]
    public void Clicks_place_and_remove_notes_on_the_snap_and_a_drag_from_the_lower_half_makes_a_hold()
    {
        using var e = Open();
        e.session.snapIndex = 3; // 1/16: four a beat, 125 ms at 120 BPM
        // A click a little after 1250 lands on 1250, in player 1's up lane (column 6) of the first section.
        e.ClickAt(1262, 6);
        // 1262 is 12 ms past the tenth 125 ms line, so it rounds back to 1250. The times are exact
        // decimals, so a note left at the raw click time would fail here.
        Assert.Contains((1250m, 6, 0m), e.Notes());
        var placed = e.doc.NoteAt(1250, 6)!.Value;
        Assert.Equal(IxoSong.NoteType.Up, placed.note.Type);
        // Section 0 runs from 0 to 2000 ms, so a note at 1250 has to be stored there for its lane
        // code to be read with the right side.
        Assert.Same(e.doc.song.Sections[0], placed.section);
        // Clicking it takes it away again.
        e.ClickAt(1250, 6);
        Assert.DoesNotContain(e.Notes(), n => n.time == 1250m);
        // A drag down from the lower half of a note's head stretches it into a hold, snapped.
        e.ClickAt(1250, 6);
        // Canvas y grows upwards, so -5 starts the drag below the middle of the head. The half
        // that is grabbed decides the action: the lower one stretches the note, the upper one
        // moves it, as the next test does with +5.
        var from = e.PointOf(1250, 6) + new System.Numerics.Vector2(0, -5);
        var to = e.PointOf(1625 + 20, 6);
        e.h.Drag(from, to);
        // The drag ends at 1645, which snaps to 1625, and the length is 1625 - 1250 = 375.
        Assert.Contains((1250m, 6, 375m), e.Notes());
        // Each of the four changes is one undo.
        Assert.Equal(4, e.doc.history.position);
    }

    [Fact]
    public void A_note_dragged_into_a_section_of_the_other_side_keeps_its_column_with_that_section_s_lane_code()
    {
        using var e = Open();
        e.session.snapIndex = 0; // 1/4: one a beat
        // Player 1's left at 500 (section 0, code 0) dragged to 3000 (section 1, sung by player 2).
        e.h.Drag(e.PointOf(500, 4) + new System.Numerics.Vector2(0, 5), e.PointOf(2990, 4) + new System.Numerics.Vector2(0, 5));
        // With 500 ms beats the drop at 2990 snaps to 3000. Both ends of the drag carry the same
        // +5 offset, so it does not shift the result.
        Assert.Contains((3000m, 4, 0m), e.Notes());
        var moved = e.doc.NoteAt(3000, 4)!.Value;
        Assert.Same(e.doc.song.Sections[1], moved.section);
        // Column 4 had code 0 in section 0, but in a section sung by player 2 the same column is
        // code 4. Carrying the old code over would make the note jump to column 0.
        Assert.Equal(IxoSong.NoteType.RLeft, moved.note.Type);
        // The note must also leave its old section, or it would be saved twice. What remains there
        // is the one at 1000.
        Assert.Single(e.doc.song.Sections[0].Notes);
        e.Ctrl(KeyCode.S);
        var saved = ChartEditorHarness.SavedSections(e.chartPath);
        // The neighbour that was not dragged is now first in its section and keeps its raw code 5,
        // although it shows in column 1.
        Assert.Equal(new[] { 1000m, 5m, 250m }, saved[0][0]);
        Assert.Equal(2, saved[1].Count);
        Assert.Contains(saved[1], raw => raw.SequenceEqual(new[] { 3000m, 4m, 0m }));
    }

    [Fact]
    public void Copy_and_paste_across_sections_keep_times_apart_and_columns_and_undo_takes_the_paste_away()
    {
        using var e = Open();
        e.session.snapIndex = 0;
        // A box over the first section's two notes selects them.
        e.h.Drag(e.PointOf(400, 0) + new System.Numerics.Vector2(-20, 0), e.PointOf(1100, 7) + new System.Numerics.Vector2(20, 0));
        // The box spans the eight columns from 400 to 1100 ms, so it holds the notes at 500 and
        // 1000 and misses the one at 2500.
        Assert.Equal(2, e.session.selection.Count);
        e.Ctrl(KeyCode.C);
        e.Cursor(4000);
        e.Ctrl(KeyCode.V);
        // Pasted at 4000: beyond the last section, so a section is added (on the last one's side, player 2).
        Assert.Contains((4000m, 4, 0m), e.Notes());
        // The earliest copied note goes to the cursor and the rest keep their distance: 500
        // becomes 4000, a shift of 3500, so 1000 becomes 4500.
        Assert.Contains((4500m, 1, 250m), e.Notes());
        // The two sections end at 4000, and a section's start belongs to it, so a note at exactly
        // 4000 already needs a third one. That section reaches to 6000 and takes both notes.
        Assert.Equal(3, e.doc.song.Sections.Count);
        var pasted = e.doc.NoteAt(4000, 4)!.Value;
        Assert.False(pasted.section.MustHitSection);
        Assert.Equal(IxoSong.NoteType.RLeft, pasted.note.Type);
        Assert.Equal(2, e.session.selection.Count);
        e.Ctrl(KeyCode.Z);
        // A single undo removes both notes and the added section, so the paste and the section it
        // needed are one step of the history.
        Assert.Equal(3, e.Notes().Count);
        Assert.Equal(2, e.doc.song.Sections.Count);
        // Cut takes the notes away and pastes them back where the cursor is.
        e.Cursor(0);
        e.h.Drag(e.PointOf(400, 0) + new System.Numerics.Vector2(-20, 0), e.PointOf(1100, 7) + new System.Numerics.Vector2(20, 0));
        e.Ctrl(KeyCode.X);
        Assert.Single(e.Notes());
        e.Cursor(1000);
        e.Ctrl(KeyCode.V);
        // The shift is 500 this time, from 500 to 1000 and from 1000 to 1500. The note at 2500 was
        // neither cut nor moved.
        Assert.Equal(new[] { (1000m, 4, 0m), (1500m, 1, 250m), (2500m, 1, 0m) }, e.Notes());
    }

    [Fact]
    public void Undo_and_redo_walk_a_chain_of_changes_and_a_new_change_drops_what_was_undone()
    {
        using var e = Open();
        var original = File.ReadAllBytes(e.chartPath);
        e.session.snapIndex = 0;
        e.ClickAt(1500, 7);                       // place
        e.ClickAt(500, 4);                        // remove
        // Shift is needed because a plain click on a note removes it. Selecting is no history
        // step, which is why the five inputs here leave the position at 4.
        e.ShiftClickAt(1000, 1);                  // select
        e.h.Tap(KeyCode.M);                       // mirror: down → up
        // Works on the same selection as the mirror before it, so the selection has to follow the
        // note from column 1 to column 2 and on to 6.
        e.h.Tap(KeyCode.N);                       // swap sides: column 2 → 6
        var final = e.Notes();
        Assert.Equal(new[] { (1000m, 6, 250m), (1500m, 7, 0m), (2500m, 1, 0m) }, final);
        Assert.Equal(4, e.doc.history.position);
        for (int i = 0; i < 4; i++) e.Ctrl(KeyCode.Z);
        Assert.Equal(new[] { (500m, 4, 0m), (1000m, 1, 250m), (2500m, 1, 0m) }, e.Notes());
        // Dirty is judged against the saved position, not by whether edits were ever made: undoing
        // back to that position makes the document clean, and its bytes equal the file again.
        Assert.False(e.doc.history.isDirty);
        Assert.Equal(original, e.doc.ToBytes());
        e.Ctrl(KeyCode.Y);
        // Shift is held around the chord so that it is down when Z arrives. This redo is the
        // second of four, matching the four undos above.
        e.h.Press(KeyCode.LeftShift);
        e.Ctrl(KeyCode.Z);                        // Ctrl+Shift+Z redoes too
        e.h.Release(KeyCode.LeftShift);
        e.Ctrl(KeyCode.Y);
        e.Ctrl(KeyCode.Y);
        Assert.Equal(final, e.Notes());
        e.Ctrl(KeyCode.Z);
        e.Ctrl(KeyCode.Z);
        // The two undos before this took back the swap and the mirror. Placing a note here drops
        // both from the redo list, so the Ctrl+Y after it does nothing and the note at 1000 stays
        // in column 1.
        e.ClickAt(1500, 0);
        Assert.False(e.doc.history.canRedo);
        e.Ctrl(KeyCode.Y);
        // Notes at the same time come in column order, so column 0 stands before column 7 at 1500.
        Assert.Equal(new[] { (1000m, 1, 250m), (1500m, 0, 0m), (1500m, 7, 0m), (2500m, 1, 0m) }, e.Notes());
    }

    [Fact]
    public void Snapping_at_87_5_bpm_and_after_a_tempo_change_places_notes_on_that_grid_and_saves_them_exactly()
    {
        using var e = Open();
        var panel = ChartSectionsPanel.instance!;
        panel.songBpmField!.text = "87.5";
        panel.ApplySongBpm();
        e.h.Step();
        Assert.Equal(87.5m, e.doc.songBpm);
        e.session.snapIndex = 3;                  // four a beat: 171.428571... ms
        e.Cursor(0);
        for (int i = 0; i < 5; i++) e.h.Tap(KeyCode.DownArrow);
        // Five steps of 171.428571 make 857.142857, kept to three decimals. Adding up steps
        // already rounded to 171.429 would give 857.145, so this catches rounding that builds up
        // from step to step.
        Assert.Equal(857.143m, e.session.cursorMs);
        e.h.Tap(KeyCode.Alpha1);                  // key 1: the opponent's left, at the cursor
        Assert.Contains((857.143m, 0, 0m), e.Notes());
        // Section 2 (from 16 steps at 87.5 = 2742.857 ms) changes to 140 BPM: its beats are 428.571 ms.
        e.Cursor(2800);
        panel.sectionBpmField!.text = "140";
        panel.ApplySectionBpm();
        e.h.Step();
        e.session.snapIndex = 0;
        // The click is 30 ms past the section's second beat. Unrounded, that beat is 2742.857142 +
        // 428.571428 = 3171.428571, hence the expected 3171.429 and not the 3171.428 that the
        // rounded parts add up to.
        e.ClickAt(2742.857m + 428.571m + 30, 5);
        Assert.Contains((3171.429m, 5, 0m), e.Notes());
        e.Ctrl(KeyCode.S);
        // The restart drops what is in memory, so the checks after it see only what was saved.
        e.h.Restart();
        e.Reopen();
        Assert.Equal(87.5m, e.doc.songBpm);
        // The song's own Bpm is a whole number and holds 88, which alone could not bring back
        // 87.5. The tempo file checked below is written beside the chart when the tempo is not
        // whole.
        Assert.Equal(88, e.doc.song.Bpm);
        // Sections are counted from 0 here, so index 1 is the second section.
        Assert.Equal(140m, e.doc.grid.BpmOf(1));
        Assert.Contains((857.143m, 0, 0m), e.Notes());
        Assert.Contains((3171.429m, 5, 0m), e.Notes());
        Assert.True(File.Exists(e.songDir + "/Chart-hard.tempo.json"));
    }

    [Fact]
    public void Keys_1_to_8_record_notes_at_the_music_s_position_while_it_plays()
    {
        using var e = Open();
        e.doc.RemoveNotes(new List<IxoSong.IxoNote>(EnumerateNotes(e.doc)));
        // The clip loads over several steps, and playback is started from it below, so wait until
        // it is done.
        Assert.True(e.h.StepUntilLoaded(() => e.session.instClip is { isDone: true }), "the instrumental did not load");
        e.session.snapIndex = 3;                  // 125 ms at 120 BPM
        e.Cursor(0);
        e.h.Tap(KeyCode.Space);
        Assert.True(ChartPlayback.instance!.isPlaying);
        // Halfway between two snap lines the note goes to the nearer one.
        e.h.StepUntil(() => ChartPlayback.instance.PositionMs() >= 240);
        e.h.Tap(KeyCode.Alpha6);
        e.h.StepUntil(() => ChartPlayback.instance.PositionMs() >= 390);
        // A little past 390 rounds back to 375, as the next midpoint is 437.5. Key n records in
        // column n - 1, so keys 6 and 3 give columns 5 and 2.
        e.h.Tap(KeyCode.Alpha3);
        e.h.Tap(KeyCode.Space);
        Assert.False(ChartPlayback.instance.isPlaying);
        Assert.Equal(new[] { (250m, 5, 0m), (375m, 2, 0m) }, e.Notes());
        Assert.True(e.session.cursorMs >= 390, "the cursor followed the music");
    }

    /// <summary>
    /// Each row pairs an index into the editor's list of rates with the rate it stands for: index 3
    /// is full speed, 1 is half and 0 is a quarter.
    /// </summary>
    [Theory]
    [InlineData(3, 1.0)]
    [InlineData(1, 0.5)]
    [InlineData(0, 0.25)]
    public void Playback_follows_the_music_at_its_rate_with_a_click_on_every_beat_and_a_hit_sound_on_every_note(int rateIndex, double rate)
    {
        using var e = new ChartEditorHarness();
        string bundle = LibraryFixture.Bundle(LibraryScan.BundlesFolder, "Mine");
        e.songDir = LibraryFixture.Song(bundle, "Tune", difficulties: new[] { "Hard" }, chart: TwoSides, inst: false);
        // The fixture's own track is left out with inst: false and replaced by one of 8 seconds,
        // so that the music cannot end before the 1100 ms this test plays.
        WriteSilentWav(e.songDir + "/Inst.ogg", 8);
        e.Reopen();
        Assert.True(e.h.StepUntilLoaded(() => e.session.instClip is { isDone: true }), "the instrumental did not load");
        e.session.rateIndex = rateIndex;
        var playback = ChartPlayback.instance!;
        e.Cursor(0);
        e.h.Tap(KeyCode.Space);
        Assert.True(playback.isPlaying);
        double started = Time.unscaledTimeAsDouble;
        // Song time passes at the rate: up to 1100 ms of the song, past the notes at 500 and 1000 and beats 1 and 2.
        Assert.True(e.h.StepUntil(() => playback.PositionMs() >= 1100, 20));
        double took = Time.unscaledTimeAsDouble - started;
        // Real time is song time divided by the rate: about 1.1 s at full speed, 2.2 s at half and
        // 4.4 s at a quarter, all well inside the 20 s limit above.
        Assert.InRange(took, 1.1 / rate - 0.1, 1.1 / rate + 0.1);
        // Of the three notes only those at 500 and 1000 have passed; the third is at 2500. The
        // clicks are likewise those of the beats at 500 and 1000, so the start at 0 adds none.
        Assert.Equal(2, playback.hitSoundsPlayed);
        Assert.Equal(2, playback.clicksPlayed);
        Assert.InRange(e.session.cursorMs, 1100m, 1200m);
        e.h.Tap(KeyCode.Space);
        Assert.False(playback.isPlaying);
    }

    [Fact]
    public void The_lane_keys_are_asked_for_one_by_one_kept_in_the_store_and_escape_keeps_the_old_ones()
    {
        using var e = Open();
        var laneKeys = ChartEditor.instance!.laneKeys!;
        laneKeys.Ask();
        e.h.Step();
        // The order of the answers is the order of the columns: Q becomes column 0 and P column 7.
        // The eighth answer ends the asking by itself.
        var chosen = new[] { KeyCode.Q, KeyCode.W, KeyCode.E, KeyCode.R, KeyCode.U, KeyCode.I, KeyCode.O, KeyCode.P };
        foreach (var k in chosen) e.h.Tap(k);
        Assert.False(laneKeys.isAsking);
        Assert.Equal("Q,W,E,R,U,I,O,P", Prefs.GetString(ChartLaneKeys.Pref, ""));
        Assert.Equal(3, e.Notes().Count);   // the keys being asked for placed nothing
        e.session.snapIndex = 0;
        e.Cursor(1500);
        e.h.Tap(KeyCode.I);                  // the fifth key now: P1 down
        Assert.Contains((1500m, 5, 0m), e.Notes());
        laneKeys.Ask();
        e.h.Step();
        e.h.Tap(KeyCode.Z);
        e.h.Tap(KeyCode.Escape);
        Assert.False(laneKeys.isAsking);
        // Z was already taken as the first answer when Escape came, so the answers must be held
        // apart until the set is complete. Otherwise key 0 would now be Z.
        Assert.Equal(KeyCode.Q, laneKeys.keys[0]);
        // Escape normally leaves the editor. While keys are being asked for it ends only the
        // asking, so the scene stays.
        Assert.Equal(ChartEditor.SceneName, SceneManager.GetActiveScene()?.name);
        // The next opening reads them from the store.
        e.h.Restart();
        e.Reopen();
        Assert.Equal(chosen, ChartEditor.instance!.laneKeys!.keys);
    }

    [Fact]
    public void The_wheel_steps_the_cursor_by_the_snap_ctrl_wheel_zooms_and_the_density_graph_jumps()
    {
        using var e = Open();
        e.session.snapIndex = 1;                 // 1/8: two a beat, 250 ms at 120 BPM
        var over = e.PointOf(0, 2);
        e.h.MoveMouseTo(over);
        e.h.Step();
        e.h.backend.Scroll(new System.Numerics.Vector2(0, -3));
        e.h.Step();
        // Scrolling down moves forward in time: three notches of 250 ms from 0. One notch up then
        // takes 250 off again.
        Assert.Equal(750m, e.session.cursorMs);
        e.h.backend.Scroll(new System.Numerics.Vector2(0, 1));
        e.h.Step();
        Assert.Equal(500m, e.session.cursorMs);
        float zoom = e.session.zoom;
        e.h.Press(KeyCode.LeftControl);
        // Ctrl needs a step of its own before the wheel turns, so that it already counts as held
        // in the frame that reads the scroll.
        e.h.Step();
        e.h.backend.Scroll(new System.Numerics.Vector2(0, 2));
        e.h.Step();
        e.h.Release(KeyCode.LeftControl);
        e.h.Step();
        // Each notch multiplies the zoom by 1.2, so two give 1.44. The cursor must stay at 500, as
        // the same wheel would otherwise step it.
        Assert.Equal(zoom * 1.44f, e.session.zoom, 3);
        Assert.Equal(500m, e.session.cursorMs);
        e.h.Tap(KeyCode.PageDown);
        // Page keys go by section: from 500 to the next start at 2000, then back to 0.
        Assert.Equal(2000m, e.session.cursorMs);
        e.h.Tap(KeyCode.PageUp);
        Assert.Equal(0m, e.session.cursorMs);
        e.h.Tap(KeyCode.RightArrow);
        Assert.Equal(2, e.session.snapIndex);
        Assert.Contains("1/12", ChartEditor.instance!.snapText!.text);
        // The density graph spans the song from top to bottom: a click halfway down goes to the middle (snapped).
        var graph = e.h.Find<ChartDensityGraph>()!;
        var r = ((RectTransform)graph.transform).canvasRect;
        e.h.ClickAt(new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2));
        decimal middle = (decimal)(ChartDensityGraph.SongLengthMs(e.session) / 2);
        // The 1/12 snap is about 167 ms wide, so snapping moves the cursor at most about 83 ms
        // from the middle. The rest of the 200 ms allows for the size of a pixel on the graph.
        Assert.InRange(e.session.cursorMs, middle - 200, middle + 200);
        // The second argument of Snap is the number of lines in a beat, not the snap index: 1/12
        // is index 2 but three lines a beat. Snapping again must change nothing.
        Assert.Equal(e.doc.grid.Snap(e.session.cursorMs, 3), e.session.cursorMs);
    }

    [Fact]
    public void Tapping_t_on_the_beat_measures_the_tempo_and_use_taps_sets_it_as_one_undoable_change()
    {
        using var e = Open();
        var panel = ChartSectionsPanel.instance!;
        for (int i = 0; i < 5; i++)
        {
            e.h.Tap(KeyCode.T);
            // The tap itself is counted as two frames, so these are taken off the wait to put the
            // presses 0.5 s apart, which is 120 BPM.
            e.h.StepSeconds(0.5 - 2 * e.h.frameTime);
        }
        Assert.InRange(panel.tappedBpm, 119.5m, 120.5m);
        // A pause longer than two seconds starts a new count.
        e.h.StepSeconds(2.5);
        e.h.Tap(KeyCode.T);
        e.h.StepSeconds(0.4 - 2 * e.h.frameTime);
        e.h.Tap(KeyCode.T);
        // Two taps 0.4 s apart are 150 BPM. If the five earlier taps or the long pause still
        // counted, the result would fall outside this range.
        Assert.InRange(panel.tappedBpm, 148m, 152m);
        panel.TapToSong();
        // The measured tempo is rounded to two decimals before it goes into the song, so the
        // comparison rounds too.
        Assert.Equal(decimal.Round(panel.tappedBpm, 2), e.doc.songBpm);
        e.Ctrl(KeyCode.Z);
        Assert.Equal(120m, e.doc.songBpm);
    }

    [Fact]
    public void A_mod_song_opens_read_only()
    {
        using var e = Open();
        var meta = LibrarySongs.Find("Mine", "Tune", out _)!;
        meta.isFromModPlatform = true;
        // The session is opened directly because the flag is set on this record in memory, and
        // opening by name would look the song up again.
        var s = ChartEditorSession.Open(meta, "Hard", out var error)!;
        Assert.Null(error);
        Assert.True(s.readOnly);
        // Save returns null when it worked and a message when it did not, so a value here means
        // that the save was refused.
        Assert.NotNull(s.Save());
    }

    [Fact]
    public void A_song_made_from_a_music_file_opens_on_the_beat_its_maker_found()
    {
        using var e = new ChartEditorHarness();
        string bundle = LibraryFixture.Bundle(LibraryScan.BundlesFolder, "Mine");
        // The chart says 88 and beat.json says 87.5, so the tempo read below shows which of the
        // two is used.
        e.songDir = LibraryFixture.Song(bundle, "Tune", chart: TwoSides.Replace("\"bpm\":120", "\"bpm\":88"));
        File.WriteAllText(e.songDir + "/beat.json", "{\"bpm\":87.5,\"firstBeatMs\":1234.5,\"uncertain\":false,\"sections\":[{\"startMs\":0.0,\"firstBeatMs\":1234.5,\"bpm\":87.5}]}");
        e.Reopen();
        Assert.Equal(87.5m, e.doc.songBpm);
        // The first section starts on the bar before the music starts: 1234.5 - 2742.857 ms.
        Assert.Equal(-1508.357m, e.doc.firstBeatMs);
        // The grid is counted from the first beat and not from 0: one beat of 685.714 ms after
        // 1234.5 is 1920.214, the line nearest to 1900.
        Assert.Equal(1920.214m, e.doc.grid.Snap(1900, 1));
        Assert.Equal(1234.5m, e.doc.grid.Snap(1240, 1));
    }

    /// <summary>
    /// Returns a finished list, not a lazy walk over d.notes, so the caller can remove these notes
    /// from the document while going through them.
    /// </summary>
    private static IEnumerable<IxoSong.IxoNote> EnumerateNotes(ChartDocument d)
    {
        var list = new List<IxoSong.IxoNote>();
        foreach (var n in d.notes) list.Add(n.note);
        return list;
    }

    [Fact]
    public void Section_edits_move_the_notes_after_them_and_undo_puts_everything_back()
    {
        using var e = Open();
        var panel = ChartSectionsPanel.instance!;
        var before = e.Notes();
        // Insert before the second section: the notes from 2000 on move 2000 ms later.
        e.Cursor(2000);
        panel.InsertSection();
        Assert.Equal(3, e.doc.song.Sections.Count);
        Assert.Contains((4500m, 1, 0m), e.Notes());
        // Split the first section at its ninth step (1000 ms): the notes from there go to the new section.
        e.Cursor(1000);
        panel.SplitSection();
        Assert.Equal(4, e.doc.song.Sections.Count);
        // 1000 ms is eight steps of 125 ms, so steps 0 to 7 stay. A note exactly on the cut
        // belongs to the new section.
        Assert.Equal(8, e.doc.song.Sections[0].dataNote.lengthInSteps);
        Assert.Single(e.doc.song.Sections[1].Notes);
        Assert.Equal(1000m, e.doc.song.Sections[1].Notes[0].Time);
        // Merge them again.
        e.Cursor(0);
        // Merging joins the cursor's section with the one after it, so the cursor has to stand in
        // the first half. The steps add up again, 8 + 8 = 16.
        panel.MergeSection();
        Assert.Equal(3, e.doc.song.Sections.Count);
        Assert.Equal(16, e.doc.song.Sections[0].dataNote.lengthInSteps);
        Assert.Equal(2, e.doc.song.Sections[0].Notes.Count);
        // The side of a section changes; its notes stay in their columns with the other codes.
        panel.ToggleSide();
        Assert.False(e.doc.song.Sections[0].MustHitSection);
        Assert.Contains((500m, 4, 0m), e.Notes());
        // The note stays in column 4, so its code has to change from 0 to 4 when the section's
        // side does.
        Assert.Equal(IxoSong.NoteType.RLeft, e.doc.NoteAt(500, 4)!.Value.note.Type);
        // Deleting the inserted (empty) section pulls the later notes back.
        e.Cursor(2000);
        panel.DeleteSection();
        Assert.Equal(2, e.doc.song.Sections.Count);
        Assert.Contains((2500m, 1, 0m), e.Notes());
        // Undo returns false once nothing is left to take back, which ends the loop however many
        // steps the five edits made.
        while (e.doc.Undo()) { }
        Assert.Equal(before, e.Notes());
        Assert.Equal(2, e.doc.song.Sections.Count);
        Assert.True(e.doc.song.Sections[0].MustHitSection);
        // Nothing was saved in this test, so the file still holds the chart as it was opened.
        Assert.Equal(File.ReadAllBytes(e.chartPath), e.doc.ToBytes());
    }

    [Fact]
    public void The_first_beat_moves_with_the_grid_and_the_notes_by_1_ms_and_10_with_shift()
    {
        using var e = Open();
        e.h.Tap(KeyCode.Equals);
        e.h.Press(KeyCode.LeftShift);
        e.h.Tap(KeyCode.Equals);
        e.h.Release(KeyCode.LeftShift);
        e.h.Tap(KeyCode.Minus);
        // The presses add up as 1 + 10 - 1 = 10. Notes and section starts move by the same 10 ms,
        // so the notes stay on the grid.
        Assert.Equal(10m, e.doc.firstBeatMs);
        Assert.Equal(new[] { (510m, 4, 0m), (1010m, 1, 250m), (2510m, 1, 0m) }, e.Notes());
        Assert.Equal(2010m, e.doc.grid.StartOf(1));
    }

    [Fact]
    public void An_untouched_chart_saves_byte_for_byte_and_an_edited_one_through_the_chart_writer()
    {
        // Spaced out, with a fourth number in one entry and a key of case of its own: none of it is rewritten untouched.
        string spaced = "{ \"song\": { \"song\": \"Tune\", \"notes\": [ { \"lengthInSteps\": 16, \"mustHitSection\": true, \"sectionNotes\": [ [500, 0, 0, 7], [1000.50, 5, 250] ] } ],\n  \"BPM\": 120, \"player1\": \"lark\", \"player2\": \"vandrel\", \"speed\": 1.6 } }";
        using var e = Open(spaced);
        var original = File.ReadAllBytes(e.chartPath);
        e.Ctrl(KeyCode.S);
        // With no edit made, the save must give back the bytes as read, spaces and odd keys
        // included.
        Assert.Equal(original, File.ReadAllBytes(e.chartPath));
        e.ClickAt(1500, 7);
        e.Ctrl(KeyCode.S);
        Assert.False(e.doc.history.isDirty);
        string text = File.ReadAllText(e.chartPath);
        Assert.DoesNotContain(" ", text.Replace("\"Tune\"", ""));
        var saved = ChartEditorHarness.SavedSections(e.chartPath);
        // A section whose entries still match its notes keeps them as they are, a fourth number included.
        Assert.Equal(new[] { new[] { 500m, 0m, 0m, 7m }, new[] { 1000.50m, 5m, 250m }, new[] { 1500m, 3m, 0m } }, saved[0]);
        // The text is checked apart from the values because decimals compare 1000.50 and 1000.5 as
        // equal, so a lost zero would pass the check above.
        Assert.Contains("[1000.50,5,250]", text);
        var song = new IxoSong(e.chartPath, IxoSong.DataReadType.AsLocalFile);
        Assert.Equal(120, song.Bpm);
        // Speed is a whole number on the song, so the chart's 1.6 is read as 2.
        Assert.Equal(2, song.Speed);
        // 120 is whole and held by the chart itself, so no tempo file is written.
        Assert.False(File.Exists(e.songDir + "/Chart-hard.tempo.json"));
    }

    [Fact]
    public void A_new_difficulty_starts_with_the_song_s_tempo_and_its_first_save_adds_it_to_the_record()
    {
        using var e = Open();
        e.Reopen("Expert");
        Assert.True(e.session.newDifficulty);
        Assert.Empty(e.Notes());
        Assert.Equal(120m, e.doc.songBpm);
        e.ClickAt(500, 2);
        e.Ctrl(KeyCode.S);
        Assert.True(File.Exists(e.songDir + "/Chart-expert.json"));
        var meta = LibraryRecords.Read<SongMetaV2>(e.songDir + "/meta.json", out _)!;
        // The new difficulty is added after the ones already there, and the colour of Hard has to
        // survive the rewriting of the record.
        Assert.Equal(new[] { "Hard", "Expert" }, meta.songDifficulties!.Keys);
        Assert.Equal(new Color(1, 0, 0, 1), meta.songDifficulties["Hard"]);
    }

    [Fact]
    public void Unsaved_work_goes_to_a_recovery_file_every_minute_and_is_offered_at_the_next_opening()
    {
        using var e = Open();
        e.ClickAt(1500, 7);
        // Taken now, because the session it is worked out from is gone after the restart.
        string recovery = ChartRecovery.PathOf(e.session);
        e.h.StepSeconds(30);
        Assert.False(File.Exists(recovery));
        // The two waits make 61 seconds, just past the minute, while the first alone must not
        // write the file.
        e.h.StepSeconds(31);
        Assert.True(File.Exists(recovery));
        // The game stops without leaving the editor, as in a crash: the next opening offers the work back.
        e.h.Restart();
        e.Reopen();
        var editor = ChartEditor.instance!;
        Assert.True(editor.promptOpen);
        // Until the question is answered the editor shows the saved chart with its three notes;
        // the recovered note at 1500 comes in only with Yes.
        Assert.Equal(3, e.Notes().Count);
        e.h.Click((RectTransform)editor.promptYes!.transform);
        Assert.False(editor.promptOpen);
        Assert.Contains((1500m, 7, 0m), e.Notes());
        // The recovered work differs from the chart on disk, so it has to count as unsaved. Saving
        // it then removes the recovery file, so that it is not offered again.
        Assert.True(e.doc.history.isDirty);
        e.Ctrl(KeyCode.S);
        Assert.False(File.Exists(recovery));
        Assert.Equal(3, ChartEditorHarness.SavedSections(e.chartPath)[0].Count);
    }

    [Fact]
    public void Discarding_the_recovered_work_keeps_the_saved_chart_and_removes_the_file()
    {
        using var e = Open();
        e.ClickAt(1500, 7);
        // Writes the recovery file at once instead of stepping through a minute of editor time.
        Assert.True(ChartRecovery.Write(e.session));
        e.h.Restart();
        e.Reopen();
        var editor = ChartEditor.instance!;
        Assert.True(editor.promptOpen);
        e.h.Click((RectTransform)editor.promptNo!.transform);
        Assert.Equal(3, e.Notes().Count);
        Assert.False(ChartRecovery.Exists(e.session));
    }

    [Fact]
    public void Leaving_with_unsaved_changes_asks_and_discarding_goes_to_the_title_without_saving()
    {
        using var e = Open();
        var original = File.ReadAllBytes(e.chartPath);
        e.ClickAt(1500, 7);
        e.h.Tap(KeyCode.Escape);
        var editor = ChartEditor.instance!;
        Assert.True(editor.promptOpen);
        e.h.Tap(KeyCode.Escape);                  // Escape cancels the question
        Assert.False(editor.promptOpen);
        Assert.Equal(ChartEditor.SceneName, SceneManager.GetActiveScene()?.name);
        e.h.Tap(KeyCode.Escape);
        // The same prompt serves leaving and recovery, and here its No button means to leave
        // without saving.
        e.h.Click((RectTransform)editor.promptNo!.transform);
        Assert.True(e.h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title", 10));
        Assert.Null(ChartEditorSession.current);
        Assert.Equal(original, File.ReadAllBytes(e.chartPath));
    }

    [Fact]
    public void Test_play_starts_at_the_cursor_with_two_seconds_of_music_before_it_and_escape_comes_back_with_nothing_lost()
    {
        // Long enough silent tracks for a start at 6 s.
        using var e = new ChartEditorHarness();
        string bundle = LibraryFixture.Bundle(LibraryScan.BundlesFolder, "Mine");
        e.songDir = LibraryFixture.Song(bundle, "Tune", difficulties: new[] { "Hard" }, chart: TwoSides, inst: false);
        WriteSilentWav(e.songDir + "/Inst.ogg", 12);
        e.Reopen();
        e.ClickAt(1500, 7);
        // Placed through the document and not by clicks: both times lie beyond the last section,
        // which ends at 4000.
        e.doc.PlaceNote(6500, 4);
        e.doc.PlaceNote(7000, 5);
        e.Cursor(6000);
        // Kept to check afterwards that the editor comes back with this very object, not with one
        // loaded again from disk, which would lose the unsaved notes and the history.
        var doc = e.doc;
        int position = doc.history.position;
        // The player's rate for plays is put aside for the try-out and given back after it.
        PlayModifiers.chosen.rate = 1.5f;
        e.h.Tap(KeyCode.F5);
        Assert.True(e.h.StepUntilLoaded(() => Song.instance is { songStarted: true }), "the test play did not start");
        var song = Song.instance!;
        Assert.Equal(1f, PlayModifiers.active.rate);
        // Two seconds before the cursor is 6000 - 2000 = 4000; the extra 100 ms covers the frames
        // until the start is noticed.
        Assert.InRange(song.SongClockMs, 4000, 4100);
        // The notes before the cursor are left out: the first to come is the one at 6500.
        e.h.StepToClock(song, 5500);
        // The clock is stopped a second before the note at 6500, so neither note has been reached
        // and both can still be found in the lanes.
        Assert.Equal(new[] { 6500f, 7000f }, Spawned(song));
        e.h.Tap(KeyCode.Escape);
        Assert.True(e.h.StepUntil(() => ChartEditor.instance != null && SceneManager.GetActiveScene()?.name == ChartEditor.SceneName, 10));
        Assert.Same(doc, e.doc);
        Assert.Equal(6000m, e.session.cursorMs);
        Assert.Equal(position, doc.history.position);
        Assert.True(doc.history.isDirty);
        // These are static and would carry over, so they have to be cleared or the next ordinary
        // play would start in the middle and end in the editor.
        Assert.Null(Song.returnToScene);
        Assert.Equal(0f, Song.playFromMs);
        Assert.Equal(1.5f, PlayModifiers.chosen.rate);
        // Nothing of the try-out was kept as a score.
        Assert.DoesNotContain(Prefs.Keys, k => k.StartsWith("Tune", StringComparison.Ordinal));
    }

    [Fact]
    public void A_test_play_that_reaches_the_end_of_the_song_comes_back_to_the_editor_without_results()
    {
        using var e = new ChartEditorHarness();
        string bundle = LibraryFixture.Bundle(LibraryScan.BundlesFolder, "Mine");
        e.songDir = LibraryFixture.Song(bundle, "Tune", difficulties: new[] { "Hard" }, chart: TwoSides, inst: false);
        // With the cursor at 4500 the play begins at about 2500, so this 5 second track ends after
        // some 2.5 seconds.
        WriteSilentWav(e.songDir + "/Inst.ogg", 5);
        e.Reopen();
        e.Cursor(4500);
        e.h.Tap(KeyCode.F5);
        Assert.True(e.h.StepUntilLoaded(() => Song.instance is { songStarted: true }), "the test play did not start");
        Assert.True(e.h.StepUntil(() => ChartEditor.instance != null && SceneManager.GetActiveScene()?.name == ChartEditor.SceneName, 20), "the end of the song did not come back");
        Assert.Equal(4500m, e.session.cursorMs);
        // The folder may be missing or merely empty; both mean that nothing was kept.
        Assert.False(Directory.Exists(e.h.DataPath("Replays")) && Directory.GetFiles(e.h.DataPath("Replays")).Length > 0, "a try-out kept a replay");
        Assert.False(Directory.Exists(e.h.DataPath("Scores")) && Directory.GetFileSystemEntries(e.h.DataPath("Scores")).Length > 0, "a try-out kept a score");
    }

    /// <summary>
    /// Gathers the strum times of the notes in both players' lanes. The lanes are walked one after
    /// another, so the times are sorted to let callers compare them in order.
    /// </summary>
    private static List<float> Spawned(Song song)
    {
        var times = new List<float>();
        foreach (var lane in song.player1NotesObjects) foreach (var n in lane) times.Add(n.strumTime);
        foreach (var lane in song.player2NotesObjects) foreach (var n in lane) times.Add(n.strumTime);
        times.Sort();
        return times;
    }

    /// <summary>
    /// Writes a mono 16-bit WAV at 8000 Hz, replacing a file already there. The contents are WAV
    /// even though the callers' paths end in .ogg.
    /// </summary>
    internal static void WriteSilentWav(string path, double seconds)
    {
        const int rate = 8000;
        int frames = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        // The size after RIFF counts what follows it: 36 bytes of headers and two for each frame.
        // Five seconds are 40000 frames, so 80000 bytes of samples and a size of 80036.
        // BinaryWriter writes the low byte first, as WAV needs.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        // The casts to short matter: these fields are two bytes wide, and a plain int would write
        // four and push the rest out of place.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        // A new array is all zeros, which is silence in signed 16-bit samples.
        w.Write(new byte[frames * 2]);
    }

    [Fact]
    public void A_built_in_song_opens_read_only_and_saves_only_as_a_copy_in_my_songs()
    {
        using var e = new ChartEditorHarness();
        Assert.Null(ChartEditor.OpenFromCommandLine("Base Game/Skyline", "Hard"));
        e.h.Step(3);
        var s = e.session;
        Assert.True(s.readOnly);
        // Kept before the copy is made, because SaveCopy points the session's chartPath at the new
        // file.
        string builtInChart = s.chartPath;
        var before = File.ReadAllBytes(builtInChart);
        s.snapIndex = 0;
        // The test does not rely on what the built-in chart holds here: the click toggles the
        // note, so the checks compare with the state before it. NoteAt asks for the exact time, so
        // 937.5 must lie on a line of the 1/4 snap.
        bool there = e.doc.NoteAt(937.5m, 6) != null;
        e.ClickAt(937.5m, 6);
        Assert.NotEqual(there, e.doc.NoteAt(937.5m, 6) != null);
        e.Ctrl(KeyCode.S);
        Assert.Equal(before, File.ReadAllBytes(builtInChart));
        Assert.Contains("read-only", ChartEditor.instance!.messageText!.text);
        ChartEditor.instance.SaveCopy();
        string copy = LibraryScan.BundlesFolder + "/My Songs/Skyline";
        Assert.True(File.Exists(LibraryScan.BundlesFolder + "/My Songs/bundle-meta.json"));
        Assert.True(File.Exists(copy + "/Inst.ogg"));
        Assert.True(File.Exists(copy + "/Chart-hard.json"));
        Assert.True(File.Exists(copy + "/Chart-easy.json"));
        // After the copy the session works on the new files: it can be written to, is clean, and
        // saves to the copied chart.
        Assert.False(s.readOnly);
        Assert.False(s.document.history.isDirty);
        Assert.Equal(copy + "/Chart-hard.json", s.chartPath);
        var bundles = LibraryScan.ScanBundles(LibraryScan.BundlesFolder);
        var mine = Assert.Single(bundles);
        Assert.Equal("My Songs", mine.meta.bundleName);
        var song = Assert.Single(mine.songs);
        Assert.Equal(new[] { "Easy", "Normal", "Hard" }, song.difficultyNames);
        // The copied chart holds the edit made while the song was read-only, and the built-in file
        // is still as it was.
        Assert.Equal(e.doc.ToBytes(), File.ReadAllBytes(copy + "/Chart-hard.json"));
        Assert.NotEqual(there, e.doc.NoteAt(937.5m, 6) != null);
        Assert.Equal(before, File.ReadAllBytes(builtInChart));
        // A second copy of the same song gets a folder of its own.
        ChartEditor.instance.SaveCopy();
        Assert.True(File.Exists(LibraryScan.BundlesFolder + "/My Songs/Skyline 2/Chart-hard.json"));
    }

    [Fact]
    public void A_chart_that_cannot_be_read_is_refused_with_the_reason_and_nothing_is_written()
    {
        using var e = new ChartEditorHarness();
        string bundle = LibraryFixture.Bundle(LibraryScan.BundlesFolder, "Mine");
        e.songDir = LibraryFixture.Song(bundle, "Tune", chart: "{\"song\":{\"notes\":[{\"sectionNotes\":[[1,2]]}]}}");
        var before = File.ReadAllBytes(e.chartPath);
        // OpenFromCommandLine returns the reason as text, or null when the editor opens, so a
        // refusal throws nothing.
        string? error = ChartEditor.OpenFromCommandLine("Mine/Tune", "Hard");
        Assert.NotNull(error);
        Assert.Contains("cannot be read", error);
        Assert.Null(ChartEditorSession.current);
        Assert.Equal(before, File.ReadAllBytes(e.chartPath));
        // The difficulty becomes part of the chart's file name, so a name with path parts in it is
        // turned down.
        Assert.Contains("not a difficulty", ChartEditor.OpenFromCommandLine("Mine/Tune", "../x"));
    }

    /// <summary>
    /// A null error means that the arguments are accepted. --edit needs a bundle and a song, both
    /// not empty, on the two sides of a slash; --difficulty may be left out, and --play cannot be
    /// given with it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--edit", "Mine/Tune" }, null)]
    [InlineData(new[] { "--edit", "Mine/Tune", "--difficulty", "Hard" }, null)]
    [InlineData(new[] { "--edit", "Tune" }, "--edit needs")]
    [InlineData(new[] { "--edit", "Mine/" }, "--edit needs")]
    [InlineData(new[] { "--edit" }, "--edit needs")]
    [InlineData(new[] { "--edit", "Mine/Tune", "--play", "Skyline" }, "not both")]
    public void The_command_line_takes_edit_with_a_bundle_and_a_song(string[] args, string? error)
    {
        CommandLine.Parse(args, out var e);
        if (error == null) Assert.Null(e);
        else Assert.Contains(error, e);
    }
}
