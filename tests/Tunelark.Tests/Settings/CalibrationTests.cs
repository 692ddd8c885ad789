/*
 * Drives the calibration screen frame by frame through a GameHarness and checks its run clock,
 * offsets, key handling and stored values. Open loads the scene and waits for the visual run;
 * StartInputRun then switches the same manager to the input run, and TapAt places a key press on a
 * chosen millisecond of its clock. Tests that count milliseconds use 1 ms frames, so one step is
 * one unit of the clock. Stored values have to be set before Open, because the screen is expected
 * to show them once it has loaded.
 */
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Settings;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Settings;

public class CalibrationTests
{
    /// <summary>Opens the calibration screen with 1 ms frames and waits until the visual run's clip plays.</summary>
    private static CalibrationManager Open(GameHarness h)
    {
        // The manager is read straight after the load with no step between, so the scene has to
        // have set its instance by the time LoadScene returns.
        h.LoadScene(CalibrationSceneBuilder.SceneName);
        var m = CalibrationManager.instance!;
        // Waiting for either flag ends the wait as soon as loading fails, instead of at the time
        // limit; the next check then tells the two outcomes apart.
        Assert.True(h.StepUntilLoaded(() => m.runCalibration || m.runFailed), "the visual run did not start");
        Assert.False(m.runFailed);
        return m;
    }

    /// <summary>
    /// Expects a manager whose visual run is already going. The wait only means something because
    /// CalibrateInputs clears runCalibration first: if the flag stayed set from the visual run, the
    /// wait would end at once and later taps would meet the wrong chart.
    /// </summary>
    private static void StartInputRun(GameHarness h, CalibrationManager m)
    {
        m.CalibrateInputs();
        Assert.True(h.StepUntilLoaded(() => m.runCalibration || m.runFailed), "the input run did not start");
        Assert.Equal(CalibrationManager.CalibrationMode.Input, m.mode);
    }

    /// <summary>Taps a key so that the frame which sees it reads the run clock at <paramref name="ms"/>.</summary>
    private static void TapAt(GameHarness h, CalibrationManager m, KeyCode key, float ms)
    {
        // Stops one millisecond short because Tap itself steps the frame that reads the key: for
        // 3000 the wait ends at 2999 and the tap's frame reads 3000. This needs 1 ms frames, and
        // calls within a test must go forward in time.
        Assert.True(h.StepUntil(() => m.ElapsedMs >= ms - 1, 30), $"the run clock did not reach {ms} ms");
        // The wait above is also met by a clock that is already past the target, so the exact
        // comparison catches a tap asked for too late.
        Assert.Equal(ms - 1, m.ElapsedMs);
        h.Tap(key);
    }

    [Fact]
    public void With_no_stored_offsets_both_fields_show_0_and_the_clock_starts_with_the_music()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        var m = Open(h);
        Assert.Equal("0", m.inputOffsetField!.text);
        Assert.Equal("0", m.visualOffsetField!.text);
        Assert.Equal("Current Offset: 0ms", m.currentVisualOffsetText!.text);
        Assert.Equal(CalibrationManager.CalibrationMode.Visual, m.mode);
        Assert.True(m.visualCanvas!.activeSelf);
        Assert.False(m.inputCanvas!.activeSelf);
        // The clip was decoded before anything started: the run clock and the music start together.
        Assert.True(m.audioSource!.isPlaying);
        // The music's time is in seconds and the run clock in milliseconds; the tolerance of 2 ms
        // is two frames here.
        Assert.InRange(m.ElapsedMs - m.audioSource.time * 1000f, -2f, 2f);
        // Nothing was stored beforehand, so both keys can only have been written by opening the
        // screen.
        Assert.True(Prefs.HasKey("Input Offset") && Prefs.HasKey("Visual Offset"));
    }

    [Fact]
    public void Every_note_of_a_lane_scrolls_not_only_the_first()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        var m = Open(h);
        h.StepSeconds(0.3);
        int checkedNotes = 0;
        // The inner loop starts at index 1, so what is checked is exactly the notes behind the
        // first of their lane.
        foreach (var lane in m.notes)
            for (int i = 1; i < lane.Count; i++)
            {
                var n = lane[i];
                // A note reaches the strum line when the clock equals its time plus the visual
                // offset. With a note at 1000 ms, offset 0, scroll speed 2 and the clock at 300,
                // the distance is -700 * 0.9 = -630 from StrumLineY.
                float expected = (m.ElapsedMs - (n.strumTime + m.currentVisualOffset)) * (n._scrollSpeed * 0.45f) + CalibrationNote.StrumLineY;
                Assert.Equal(expected, n.transform.position.Y, 2);
                checkedNotes++;
            }
        // Without this the test would pass on a chart that gives the loop nothing to compare.
        Assert.True(checkedNotes > 0, "the chart has no lane with a second note");
    }

    [Fact]
    public void Minus_and_equals_move_the_visual_offset_by_1_or_10_with_shift_and_store_it_at_once()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        var m = Open(h);
        // The expected values add up from step to step, so the order matters: 0, -1, -11, -10, 0,
        // 10.
        var steps = new (bool shift, KeyCode key, float expected)[]
        {
            (false, KeyCode.Minus, -1), (true, KeyCode.Minus, -11), (false, KeyCode.Equals, -10), (true, KeyCode.Equals, 0), (true, KeyCode.Equals, 10),
        };
        foreach (var (shift, key, expected) in steps)
        {
            // Shift is held across the whole tap, so the frame that sees the key also sees Shift
            // down.
            if (shift) h.Press(KeyCode.LeftShift);
            h.Tap(key);
            if (shift) h.Release(KeyCode.LeftShift);
            Assert.Equal(expected, m.currentVisualOffset);
            Assert.Equal(expected, Prefs.GetFloat("Visual Offset"));
            // Reads the file itself right after the key, with no save call in the test, so a
            // change held only in memory fails here.
            var onDisk = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(h.DataPath("prefs.json")));
            Assert.Equal(expected, (float)onDisk["Visual Offset"]!["value"]!);
            Assert.Equal($"Current Offset: {expected}ms", m.currentVisualOffsetText!.text);
            Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), m.visualOffsetField!.text);
        }
    }

    [Fact]
    public void Keys_alone_lead_from_the_visual_run_through_the_input_run_to_its_suggestion()
    {
        // Only focus and run state matter here, so ordinary 60 Hz frames do and the whole input
        // run takes fewer steps.
        using var h = new GameHarness(frameTime: 1f / 60f);
        var m = Open(h);
        var events = Tunelark.Platform.UI.EventSystem.current!;
        // The focus starts on the input run's button, which is why Return alone can start that run
        // below.
        Assert.Same(m.inputRunButton!.gameObject, events.currentSelectedGameObject);

        h.Tap(KeyCode.Return);
        Assert.Equal(CalibrationManager.CalibrationMode.Input, m.mode);
        Assert.True(h.StepUntilLoaded(() => m.runCalibration, 30), "the input run did not start");
        // The arrows are lane keys during the run: they move no focus and press no button.
        Assert.Null(events.currentSelectedGameObject);
        // Down followed by Return would move the focus and press a button if the keys still drove
        // the menu; the unchanged mode and empty selection show that neither happened.
        h.Tap(KeyCode.DownArrow);
        h.Tap(KeyCode.Return);
        Assert.Null(events.currentSelectedGameObject);
        Assert.Equal(CalibrationManager.CalibrationMode.Input, m.mode);

        Assert.True(h.StepUntil(() => !m.runCalibration, 120), "the input run did not end");
        // The help says the run is over; taps just after its end still move nothing.
        Assert.Equal(CalibrationManager.RunOverHelp, m.keysHelpText!.text);
        // Half a second is still inside the quiet time that the keys need before they drive the
        // menu again.
        h.StepSeconds(0.5);
        h.Tap(KeyCode.DownArrow);
        h.Tap(KeyCode.Return);
        Assert.Null(events.currentSelectedGameObject);
        Assert.Equal(CalibrationManager.CalibrationMode.Input, m.mode);
        // Once the keys have been quiet for a second they move the focus, from the suggestion's button.
        h.StepSeconds(CalibrationManager.KeysFreeAfterSeconds + 0.05);
        // The wait before this is a full quiet time after the last tap, not after the end of the
        // run, with 0.05 s (three frames) to spare.
        Assert.Same(m.useSuggestionButton!.gameObject, events.currentSelectedGameObject);
        h.Tap(KeyCode.DownArrow);
        Assert.NotSame(m.useSuggestionButton.gameObject, events.currentSelectedGameObject);
    }

    [Fact]
    public void Input_run_lists_taps_with_the_stored_lane_keys_and_suggests_the_offset_that_centres_them()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        var keys = SavedKeybinds.CreateDefault();
        // Keys that differ from the defaults show that the run reads the stored binding; they have
        // to be stored before the screen opens.
        keys.primary4K = new List<KeyCode> { KeyCode.J, KeyCode.K, KeyCode.L, KeyCode.Semicolon };
        Prefs.SetString("Saved Keybinds", Json.Serialize(keys));
        var m = Open(h);
        StartInputRun(h, m);
        Assert.Equal(KeyCode.J, Player.primaryKeyCodes[0]);
        Assert.Equal("All Offsets:", m.offsetsListText!.text);
        // The opening section is not tapped: its notes are faded and leave uncounted when due.
        h.Step();
        // Kept in a variable because the lane's list drops the note later, when index 0 means
        // another one.
        var warmUp = m.notes[0][0];
        Assert.False(warmUp.mustHit);
        Assert.Equal(0.4f, warmUp.spriteRenderer!.color.a);
        Assert.True(h.StepUntil(() => m.ElapsedMs >= warmUp.strumTime + 1));
        Assert.DoesNotContain(warmUp, m.notes[0]);
        Assert.Empty(m.inputOffsets);

        // Must-hit notes of the input chart: lane 0 at 3000, lane 1 at 3600, lane 2 at 4200, lane 3 at 4800 ms.
        TapAt(h, m, KeyCode.J, 3000);
        Assert.Equal("All Offsets:\n0ms", m.offsetsListText.text);
        // A listed offset is the note's time minus the tap's: 3600 - 3580 = 20, so early taps are
        // positive and late ones negative.
        TapAt(h, m, KeyCode.K, 3580);
        Assert.Equal("All Offsets:\n0ms\n20ms", m.offsetsListText.text);
        Assert.Equal(new[] { 0f, 20f }, m.inputOffsets);
        // Taps 10 ms early on average want the input offset 10 ms lower.
        Assert.Equal("Suggested / Average Offset: -10ms\ntaps 10 ms early on average", m.suggestedOffsetText!.text);

        // More than 135 ms away from the lane's note: nothing counts, the note stays, and the list says too early.
        var upNote = m.notes[2][0];
        // 136 ms early is the first whole millisecond outside the 135 ms window.
        TapAt(h, m, KeyCode.L, 4200 - 136);
        Assert.Same(upNote, m.notes[2][0]);
        // A refused tap adds a line to the visible list but no number to inputOffsets, so it
        // cannot shift the average.
        Assert.Equal(2, m.inputOffsets.Count);
        Assert.Equal("All Offsets:\n0ms\n20ms\ntoo early", m.offsetsListText.text);
        // Passing 135 ms late, it leaves uncounted; a tap after it, far from the lane's next note, is too late.
        Assert.True(h.StepUntil(() => m.ElapsedMs >= 4200 + 136));
        Assert.DoesNotContain(upNote, m.notes[2]);
        Assert.Equal(2, m.inputOffsets.Count);
        TapAt(h, m, KeyCode.L, 4400);
        Assert.Equal("All Offsets:\n0ms\n20ms\ntoo early\ntoo late", m.offsetsListText.text);

        // The secondary keys (the arrows by default) count too; 30 ms late lists -30.
        TapAt(h, m, KeyCode.RightArrow, 4830);
        Assert.Equal("All Offsets:\n0ms\n20ms\ntoo early\ntoo late\n-30ms", m.offsetsListText.text);
        // The counted offsets are 0, 20 and -30; their average is -3.33, and the suggestion is its
        // negative rounded to one decimal, 3.3.
        Assert.Equal("Suggested / Average Offset: 3.3ms\ntaps 3.3 ms late on average", m.suggestedOffsetText.text);

        m.UseSuggestedOffset();
        Assert.Equal("3.3", m.inputOffsetField!.text);
        // The rounded number is what gets stored, so the field and the stored value agree.
        Assert.Equal(3.3f, Prefs.GetFloat("Input Offset"));
    }

    [Fact]
    public void Under_an_input_offset_a_tap_on_time_lists_the_offset_and_the_suggestion_keeps_it()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        Prefs.SetFloat("Input Offset", -15);
        var m = Open(h);
        StartInputRun(h, m);
        // A player 15 ms early under -15 is centred: the list shows 0, the suggestion stays at -15.
        TapAt(h, m, KeyCode.A, 3000 - 15);
        Assert.Equal("All Offsets:\n0ms", m.offsetsListText!.text);
        // The suggestion is the offset in force minus the average of the list. The tap at 2985 is
        // 15 ms early, which -15 cancels to 0, so -15 - 0 stays -15. A suggestion built from the
        // average alone would give 0 and undo the player's setting.
        Assert.Equal(-15f, m.suggestedInputOffset);
    }

    /// <summary>
    /// A null means the text is refused. The limit itself, 1000, is accepted. "1e2" is refused for
    /// its form although 100 is in range, and "12,5" must not pass as 125 through a thousands
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("12.5", 12.5f)]
    [InlineData(" -3 ", -3f)]
    [InlineData("1000", 1000f)]
    [InlineData("12,5", null)]
    [InlineData("NaN", null)]
    [InlineData("Infinity", null)]
    [InlineData("1e39", null)]
    [InlineData("1e2", null)]
    [InlineData("abc", null)]
    [InlineData("-1000.5", null)]
    [InlineData("", null)]
    public void Typed_offsets_are_finite_invariant_decimals_within_1000_ms(string text, float? accepted)
    {
        using var h = new GameHarness(frameTime: 0.001f);
        // The two stored values differ from each other and from the accepted inputs, so a setter
        // that wrote to the wrong key would show.
        Prefs.SetFloat("Visual Offset", 5);
        Prefs.SetFloat("Input Offset", 7);
        var m = Open(h);
        m.visualOffsetField!.text = text;
        m.SetVisualOffset();
        m.inputOffsetField!.text = text;
        m.SetInputOffset();
        Assert.Equal(accepted ?? 5f, m.currentVisualOffset);
        Assert.Equal(accepted ?? 5f, Prefs.GetFloat("Visual Offset"));
        Assert.Equal(accepted ?? 7f, m.currentInputOffset);
        Assert.Equal(accepted ?? 7f, Prefs.GetFloat("Input Offset"));
        Assert.Equal(accepted == null, m.visualHintText!.gameObject.activeSelf);
        Assert.Equal(accepted == null, m.inputHintText!.gameObject.activeSelf);
        // After a refusal the field goes back to the value in force instead of keeping the bad
        // text.
        if (accepted == null) Assert.Equal("5", m.visualOffsetField.text);
    }

    [Fact]
    public void An_unusable_stored_offset_reads_as_0()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        // NaN spreads through arithmetic it enters, so one stored NaN would spoil every note
        // position or offset worked out from it.
        Prefs.SetFloat("Input Offset", float.NaN);
        var m = Open(h);
        Assert.Equal(0f, m.currentInputOffset);
        Assert.Equal("0", m.inputOffsetField!.text);
    }

    [Fact]
    public void Leaving_returns_to_the_title_with_the_options_screen_open()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        h.LoadScene("Title");
        var title = h.Find<TitleScreen>()!;
        title.menuIndex = 2;
        h.Tap(KeyCode.Return);
        Assert.True(h.StepUntilLoaded(() => CalibrationManager.instance is { runCalibration: true }, 20), "the Calibrate button did not open calibration");
        h.Tap(KeyCode.Escape);
        // Leaving sets this marker before the title has loaded; the title's side uses it to open
        // the options, and the last check shows it is cleared so that it acts once.
        Assert.Equal(MenuV2.StartPhase.Offset, MenuV2.startPhase);
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title" && OptionsV2.instance is { isOpen: true }, 10));
        Assert.True(OptionsV2.instance!.allWindows[0].activeSelf, "the options open on the Gameplay tab");
        Assert.Equal(MenuV2.StartPhase.Nothing, MenuV2.startPhase);
    }

    [Fact]
    public void The_options_button_opens_calibration()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        h.LoadScene("Title");
        OptionsV2.instance!.Open();
        h.Step(2);
        OptionsV2.instance.OpenOffset();
        // Only the scene change is checked, so there is no wait for the clip to decode or the run
        // to start.
        Assert.True(h.StepUntil(() => CalibrationManager.instance != null, 10));
    }

    [Fact]
    public void A_clip_that_cannot_load_shows_an_error_and_the_run_stays_stopped()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        var m = Open(h);
        // The screen has already opened with its good clip; swapping in a missing file and
        // starting again makes only this second start fail.
        m.visualCalibrationClip = AudioClip.LoadAsync(h.DataPath("missing.ogg"));
        m.CalibrateVisuals();
        Assert.True(h.StepUntilLoaded(() => m.runFailed, 10));
        var first = m.notes[0][0];
        // 200 frames are 0.2 s; a run that had started would have a moving clock and
        // runCalibration set by then.
        h.Step(200);
        Assert.False(m.runCalibration);
        Assert.Same(first, m.notes[0][0]);
        Assert.False(first.isDestroyed);
        Assert.True(m.errorText!.gameObject.activeSelf);
        Assert.Contains("could not be loaded", m.errorText.text);
    }

    [Fact]
    public void A_chart_note_outside_the_four_lanes_stops_the_start_there()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        var m = Open(h);
        // The third note names lane 5, where the valid lanes are 0 to 3; a valid note for lane 2
        // follows it.
        m.inputChart = "{\"song\":{\"song\":\"Bad\",\"bpm\":100,\"speed\":2,\"needsVoices\":false,\"notes\":[{\"mustHitSection\":true,\"lengthInSteps\":16,\"sectionNotes\":[[500,0,0],[900,1,0],[1000,5,0],[1200,2,0]]}]}}";
        m.CalibrateInputs();
        h.Step(100);
        // The notes at 500 and 900 ms were made before the bad one, and the one at 1200 ms was
        // not: building stops at the bad note instead of skipping it.
        Assert.Equal(new[] { 1, 1, 0, 0 }, m.notes.Select(l => l.Count));
        Assert.False(m.runCalibration);
        Assert.False(m.audioSource!.isPlaying);
        // A height of 0 means that no frame scrolled the note.
        Assert.Equal(0f, m.notes[0][0].transform.position.Y);
    }

    [Fact]
    public void The_visual_run_starts_again_when_its_clip_ends()
    {
        // Frames of 10 ms get through the whole clip in a tenth of the steps that 1 ms frames
        // would take.
        using var h = new GameHarness(frameTime: 0.01f);
        var m = Open(h);
        var first = m.notes[0][0];
        float clipSeconds = m.visualCalibrationClip!.length;
        Assert.True(clipSeconds > 5);
        // The clock is also low just after opening, so a low clock alone proves nothing; the
        // destroyed first note shows that the old set has gone and this is a new pass.
        Assert.True(h.StepUntil(() => m.ElapsedMs < 100 && first.isDestroyed && m.runCalibration, clipSeconds + 5), "the visual run did not loop");
        Assert.Equal(CalibrationManager.CalibrationMode.Visual, m.mode);
        // All four lanes hold notes again, so the restart rebuilt the chart as well as the music.
        Assert.Equal(4, m.notes.Count(l => l.Count > 0));
        Assert.True(m.audioSource!.isPlaying);
    }
}
