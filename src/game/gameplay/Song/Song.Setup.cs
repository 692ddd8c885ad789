/*
 * Takes a song from the start of the scene to a running clock. Start picks the sides from
 * modeOfPlay and calls PlaySong, which clears what the last play left and goes through SetupSong
 * to GenerateSong. That reads the chart, lays out the screen, builds one spawner per note and
 * starts the SongStart routine, which waits for the tracks, prepares the pictures and starts the
 * music and clocks. A song that is missing or cannot be read ends in ShowChartError instead, with
 * no routine started. RestartSong enters again at PlaySong in the same scene, so each step from
 * there on must bear being repeated.
 */
using System.Collections;
using Ixoverse;
using Tunelark.Content;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;
using Tunelark.Settings;
using Tunelark.Story;

namespace Tunelark.Gameplay;

/// <summary>Set-up of a song: start-up of the scene, the chart, the layout by the options, and the start routine.</summary>
public partial class Song
{
    protected override void Start()
    {
        instance = this;
        songsFolder = Application.persistentDataPath + "/Songs";
        // The strum lines, score panels and health bar stay hidden until GenerateSong has built
        // the chart and shows them again, so a first chart that fails leaves no empty play display
        // behind the error panel.
        player1Notes?.gameObject.SetActive(false);
        player2Notes?.gameObject.SetActive(false);
        SetActive(playerOneScorePanel, false);
        SetActive(playerTwoScorePanel, false);
        SetActive(playerOneCornerObject, false);
        SetActive(playerTwoCornerObject, false);
        SetActive(healthBar, false);
        if (songDurationPanel != null) songDurationPanel.gameObject.SetActive(false);
        SetActive(battleCanvas, true);
        subtitleDisplayer ??= GetComponent<SubtitleDisplayer>();
        HideFiguresForOptions();
        BuildCharacterTables();
        // Warms the pools at their present size; SizePoolsForChart warms them again only when a
        // chart makes it add notes.
        WarmPools();
        if (uiCamera != null) _defaultZoom = uiCamera.orthographicSize;
        bool auto = false;
        // Cases 1 to 4 write both flags, because these are static and keep the values of an
        // earlier play. Another mode leaves them as they are, with auto false.
        switch (modeOfPlay)
        {
            case 1: Player.playAsEnemy = false; Player.twoPlayers = false; break;
            case 2: Player.playAsEnemy = true; Player.twoPlayers = false; break;
            case 3: Player.playAsEnemy = false; Player.twoPlayers = true; break;
            case 4: Player.playAsEnemy = false; Player.twoPlayers = false; auto = true; break;
        }
        PlaySong(auto);
    }

    protected override void OnDestroy()
    {
        // A newer Song may have put itself in the static field already; clearing it without this
        // check would wipe out the live one.
        if (instance == this) instance = null;
        ReleasePictures();
        ReleaseStretchedTracks();
    }

    /// <summary>
    /// Accepts null and then does nothing, so callers need no check for scene objects that were not
    /// assigned.
    /// </summary>
    private static void SetActive(GameObject? obj, bool on) => obj?.SetActive(on);

    /// <summary>The hit-error meters under player 1's and player 2's strum lines.</summary>
    public HitErrorMeter?[] hitErrorMeters = new HitErrorMeter?[2];

    /// <summary>Shows an empty meter under each strum line a person plays, when the option is on.</summary>
    private void ShowHitErrorMeters()
    {
        for (int i = 0; i < hitErrorMeters.Length; i++)
        {
            var meter = hitErrorMeters[i];
            if (meter == null) continue;
            // Index 0 is player 1 and index 1 is player 2, the same order in which ScoreHit picks
            // a meter.
            bool human = i == 0 ? !Player.IsPlayerOneComputer : !Player.IsPlayerTwoComputer;
            meter.Clear();
            // Hiding a meter also stops it from collecting: ScoreHit adds a timing error only
            // while the meter's object is active.
            meter.gameObject.SetActive(TimingOptions.HitErrorMeter && human);
        }
    }

    /// <summary>
    /// Begins a play, the first or a repeated one. The auto argument becomes Player.demoMode, under
    /// which ScoreHit rates a hit Sick whatever its timing.
    /// </summary>
    public void PlaySong(bool auto)
    {
        Player.demoMode = auto;
        Player.demoModeAtStart = auto;
        _currentRatingLayer = 0;
        playerOneStats = new PlayerStat();
        playerTwoStats = new PlayerStat();
        // Clearing keeps the list's capacity, so PrepareSpawnOrder has to enlarge it only for a
        // chart with more notes than those before.
        judgedHits.Clear();
        currentBeat = 0;
        ShowHitErrorMeters();
        ChooseModifiersForPlay();
        BeginPractice();
        StartRecording();
        UpdateScoringInfo();
        SetActive(battleCanvas, true);
        SetActive(generatingMessage, true);
        SetActive(chartErrorPanel, false);
        SetActive(menuCanvas, false);
        SetupSong();
    }

    /// <summary>Every play records its lane inputs, unless it is itself a replay.</summary>
    private void StartRecording()
    {
        // BeginDeath passes lastRecordingFile to the score record only when this flag is set; left
        // over from an earlier play, it would tie the new score to the old replay.
        _recordingSaved = false;
        SetActive(replayBadge, Player.playback != null);
        // Setting null also drops the recorder of the play before, which would otherwise stay in
        // the static field.
        if (Player.playback != null || !KeepsScores) { Player.recorder = null; return; }
        var data = CurrentSongData;
        // The record copies the options in force now, so later changes in the menus do not alter
        // it. A library song is named by the last part of its bundle path and its folder: a path
        // ending in "PackA" with the folder "SongB" gives "PackA/SongB". In week mode, and for a
        // built-in song, that field is null.
        Player.recorder = new LaneInputRecorder(new ReplayRecord
        {
            songName = data?.songName ?? "",
            librarySong = !weekMode && currentSongMeta is SongMetaV2 { builtInSong: null } lib ? Path.GetFileName(lib.bundlePath) + "/" + lib.folderName : null,
            weekName = weekMode ? currentWeek?.weekName : null,
            weekIndex = currentWeekIndex,
            modeOfPlay = modeOfPlay,
            difficulty = difficulty,
            inputOffset = Prefs.GetFloat("Input Offset", 0f),
            visualOffset = Prefs.GetFloat("Visual Offset", 0f) + SongOffsets.ForCurrentSong(),
            ghostTapping = OptionsV2.GhostTapping,
            downscroll = OptionsV2.Downscroll,
            middlescroll = OptionsV2.Middlescroll,
            liteMode = OptionsV2.LiteMode,
            desperateMode = OptionsV2.DesperateMode,
            frameTime = Engine.options.fixedDeltaTime,
        }, LaneInputRoutes.Live(modeOfPlay, Input.touchSupported));
        RecordModifiers(Player.recorder.record);
    }

    public void SetupSong()
    {
        var data = CurrentSongData;
        if (data == null)
        {
            // When the older menu takes over, nothing is set up and no error is shown.
            if (ShowOlderMenu()) return;
            ShowChartError("No song was chosen.");
            return;
        }
        // The clips may still be loading at this point; SongStart waits until they are done.
        musicClip = data.instrumentals;
        vocalClip = data.vocals;
        GenerateSong();
    }

    /// <summary>
    /// Builds the play from the current song, which must not be null; SetupSong checks that first.
    /// The order inside matters: beat lengths and lane lists come before the spawners, and the
    /// spawners before the spawn order.
    /// </summary>
    public void GenerateSong()
    {
        var data = CurrentSongData!;
        CopyNoteColours();
        health = 100f;
        try
        {
            _song = new IxoSong(data.chart, IxoSong.DataReadType.AsRawJson);
            // Stands inside the try so that a chart which parses but fails this check also ends on
            // the error panel, before the notes and spawners of an earlier run are touched.
            _song.CheckPlayable();
        }
        catch (Exception e)
        {
            Log.Error($"The chart of {data.songName} could not be read: {e.Message}");
            ShowChartError($"The chart of \"{data.songName}\" could not be read: {e.Message}");
            return;
        }
        float bpm = _song.Bpm;
        // Holds the length of one beat in seconds, and stepCrochet a quarter of a beat in
        // milliseconds. At 120 BPM these are 0.5 and 125, so GenNote cuts a hold of 500 ms into 4
        // pieces.
        beatsPerSecond = 60f / bpm;
        stepCrochet = 60f / bpm * 1000f * 0.25f;
        ScaleBeatToRate();

        // After a restart, notes of the last run may still be out of their pools. This call also
        // empties the outer lists, so LaneList has nothing to index until the two new sets of
        // lanes below are made.
        ReturnAllNotes();
        player1NotesObjects = NewLaneLists();
        player2NotesObjects = NewLaneLists();

        bool down = OptionsV2.Downscroll;
        if (healthBar?.transform is RectTransform hb) hb.anchoredPosition = down ? PlaySceneBuilder.HealthBarDown : PlaySceneBuilder.HealthBarUp;
        if (uiCamera != null) uiCamera.transform.position = down ? PlaySceneBuilder.NoteCameraDown : PlaySceneBuilder.NoteCameraUp;
        if (playerOneScorePanel?.transform is RectTransform p1) p1.anchoredPosition = down ? PlaySceneBuilder.ScorePanelOneDown : PlaySceneBuilder.ScorePanelOneUp;
        if (playerTwoScorePanel?.transform is RectTransform p2) p2.anchoredPosition = down ? PlaySceneBuilder.ScorePanelTwoDown : PlaySceneBuilder.ScorePanelTwoUp;

        // PlaceAtReceptor reads a receptor's position at the moment a note spawns, so the layout
        // is settled before there are spawners.
        LayOutStrumLines();
        ShowLaneCovers();

        // Each set-up starts its own spawners; those of an earlier run would otherwise spawn over the new one.
        _noteBehaviours.Clear();
        var sections = _song.Sections;
        for (int s = 0; s < sections.Count; s++)
        {
            var section = sections[s];
            var notes = section.Notes;
            for (int n = 0; n < notes.Count; n++)
            {
                // The converted entry is modified before the spawner receives it, and so before
                // PrepareSpawnOrder sorts by strum time and works out the pool sizes.
                var entry = notes[n].ConvertToNote();
                ModifyNote(entry);
                // The list keeps chart order, and its index breaks ties: notes due in the same
                // frame spawn in the order they are added here.
                _noteBehaviours.Add(new NoteBehaviour(section, notes[n], entry));
            }
        }
        // Needs the complete spawner list, stepCrochet and the new lane lists, since it also sizes
        // the pools and lanes and sets the spawn cursor back.
        PrepareSpawnOrder();

        player1Notes?.gameObject.SetActive(true);
        player2Notes?.gameObject.SetActive(true);
        SetActive(generatingMessage, false);
        SetActive(healthBar, true);
        // A demo or a two-player game shows both panels; otherwise only the played side's. Playing
        // alone as the enemy gives false here and true for player 2.
        bool showP1 = Player.demoMode || Player.twoPlayers || !Player.playAsEnemy;
        bool showP2 = Player.demoMode || Player.twoPlayers || Player.playAsEnemy;
        SetActive(playerOneScorePanel, showP1);
        SetActive(playerOneCornerObject, showP1);
        SetActive(playerTwoScorePanel, showP2);
        SetActive(playerTwoCornerObject, showP2);

        songSetupDone = true;
        // Stays false through loading and the start delay; SongStart sets it once the tracks play.
        songStarted = false;
        stopwatch = new EngineStopwatch();
        if (FirstMusicSource is { } first)
        {
            // The song ends when the music is found to be over, which a looping track would never
            // be.
            first.loop = false;
            first.volume = OptionsV2.instVolume;
            first.Stop();
        }
        // The combo counters start transparent; ScoreHit makes a side's counter opaque at its
        // first counted hit.
        if (playerOneComboText != null) playerOneComboText.color = playerOneComboText.color.WithAlpha(0);
        if (playerTwoComboText != null) playerTwoComboText.color = playerTwoComboText.color.WithAlpha(0);
        SetActive(menuCanvas, false);
        SetActive(battleCanvas, true);

        if (songDurationPanel != null)
        {
            songDurationPanel.gameObject.SetActive(OptionsV2.SongDuration);
            if (OptionsV2.SongDuration && down) songDurationPanel.anchoredPosition = PlaySceneBuilder.SongDurationDown;
        }
        if (!OptionsV2.DesperateMode) ApplyCharacters(_song.Player1 ?? "", _song.Player2 ?? "");

        string? stageScene = StageSceneFor(data.sceneName);
        if (!string.IsNullOrEmpty(stageScene))
        {
            if (SceneManager.IsRegistered(stageScene))
            {
                // Stages load on top of the play scene, so the one from an earlier set-up has to
                // go or the two would be shown together.
                if (_stageSceneLoaded != null && SceneManager.IsLoaded(_stageSceneLoaded)) SceneManager.UnloadSceneAsync(_stageSceneLoaded);
                SceneManager.LoadScene(stageScene, LoadSceneMode.Additive);
                _stageSceneLoaded = stageScene;
            }
            else Log.Warning($"The stage scene '{stageScene}' of {data.songName} does not exist.");
        }
        // Undoes BeginDeath for a play that starts again in the same scene: the death camera goes
        // off here, and the main and interface cameras it disabled come back on below.
        if (isDead)
        {
            isDead = false;
            respawning = false;
            if (deadCamera != null) deadCamera.enabled = false;
        }
        if (OptionsV2.SongDuration) WriteRemainingTime(musicClip?.length ?? 0, 0);
        if (mainCamera != null) mainCamera.enabled = true;
        if (uiCamera != null) uiCamera.enabled = true;
        usingSubtitles = subtitleDisplayer != null && data.subtitlesFile != null;
        StartRoutine(SongStart(startDelaySeconds));
    }

    private void CopyNoteColours()
    {
        var options = OptionsV2.instance;
        var colours = new Color[4];
        // Falls back to the default colour lane by lane: when there are no options, when the
        // picker list is too short, or when a slot is empty.
        for (int i = 0; i < 4; i++)
            colours[i] = options != null && i < options.colorPickers.Count && options.colorPickers[i] != null ? options.colorPickers[i]!.color : NoteCustomization.defaultIxoColors[i];
        player1NoteColors = colours;
        // A copy, so that changing a colour of one side's array leaves the other side's alone.
        player2NoteColors = (Color[])colours.Clone();
    }

    /// <summary>The dark plates under player 1's and player 2's receptors; hidden with the receptors they carry.</summary>
    public SpriteRenderer?[] receptorBackings = new SpriteRenderer?[2];

    /// <summary>Middlescroll centres the one side that a person plays; two-player play keeps both strum lines.</summary>
    public static bool MiddlescrollApplies => OptionsV2.Middlescroll && !Player.twoPlayers;

    /// <summary>
    /// Sets the renderers on both paths, because an earlier set-up with other options may have left
    /// them the other way round.
    /// </summary>
    private void LayOutStrumLines()
    {
        if (MiddlescrollApplies)
        {
            bool playedIsTwo = Player.playAsEnemy;
            var played = playedIsTwo ? player2NoteSprites : player1NoteSprites;
            var other = playedIsTwo ? player1NoteSprites : player2NoteSprites;
            for (int i = 0; i < 4; i++)
            {
                if (played[i] != null) played[i]!.enabled = true;
                // Only the renderers go off. The receptors' transforms remain, and notes of this
                // side still take their position from them.
                if (other[i] != null) other[i]!.enabled = false;
            }
            if (receptorBackings[playedIsTwo ? 1 : 0] is { } shown) shown.enabled = true;
            if (receptorBackings[playedIsTwo ? 0 : 1] is { } hidden) hidden.enabled = false;
            var line = playedIsTwo ? player2Notes : player1Notes;
            if (line != null) line.position = PlaySceneBuilder.StrumLineMiddle;
            return;
        }
        for (int i = 0; i < 4; i++)
        {
            if (player1NoteSprites[i] != null) player1NoteSprites[i]!.enabled = true;
            if (player2NoteSprites[i] != null) player2NoteSprites[i]!.enabled = true;
        }
        foreach (var backing in receptorBackings) if (backing != null) backing.enabled = true;
        if (player2Notes != null) player2Notes.position = PlaySceneBuilder.StrumLineTwo;
        if (player1Notes != null) player1Notes.position = PlaySceneBuilder.StrumLineOne;
    }

    /// <summary>Leaves the player a way back when the chart cannot be played.</summary>
    private void ShowChartError(string message)
    {
        SetActive(generatingMessage, false);
        if (chartErrorPanel != null)
        {
            chartErrorPanel.SetActive(true);
            var text = chartErrorPanel.GetComponentInChildren<Text>(true);
            if (text != null) text.text = Text.Plain(message) + (ReturnsToBrowser ? "\nPress Escape to return to the song list." : "\nPress Escape to return to the title screen.");
        }
        // SongStart normally lifts the loading overlay, but it does not run after a chart error;
        // without this call the panel would stay covered.
        LoadingTransition.instance?.Hide();
        chartFailed = true;
    }

    /// <summary>Set when the chart could not be built; Escape (or the panel's button) goes back to "Title".</summary>
    public bool chartFailed;

    /// <summary>Bytes allocated while the tracks load between two sweeps of the heap.</summary>
    private const long LoadingSweepBytes = 8L << 20;

    /// <summary>
    /// Runs as a routine over many frames; delay is the time in seconds between the start sound and
    /// the music.
    /// </summary>
    public IEnumerator SongStart(float delay)
    {
        if (Player.demoMode)
        {
            string tmp = Application.persistentDataPath + "/tmp";
            try
            {
                if (File.Exists(tmp + "/ok.json")) File.Delete(tmp + "/ok.json");
                // The folder is removed only when nothing else is in it. A failure to delete is
                // logged and does not hold up the song.
                if (Directory.Exists(tmp) && Directory.GetFileSystemEntries(tmp).Length == 0) Directory.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not clear the temporary folder: " + e.Message);
            }
        }
        // The stage scene loads on top between frames: after one frame, everything the song can show is in.
        yield return null;
        // The tracks load in the background: the loading overlay stays up until they are in, so that the start
        // sound is followed by the music rather than by a still stage.
        // Meanwhile the frames behind the overlay upload what they draw, and each upload leaves a decoded copy
        // behind in the large-object heap, which only a full collection frees: sweeping it every few MB keeps that
        // from adding up while the tracks are checked.
        long sweepAt = GC.GetTotalAllocatedBytes() + LoadingSweepBytes;
        // A null clip counts as ready, so a song without voices waits for its music alone.
        while ((musicClip != null && !musicClip.isDone) || (vocalClip != null && !vocalClip.isDone))
        {
            if (GC.GetTotalAllocatedBytes() > sweepAt)
            {
                LoadedMemory.Sweep();
                // The total of allocated bytes only ever rises, so the mark must move on after a
                // sweep; otherwise each following frame would sweep again.
                sweepAt = GC.GetTotalAllocatedBytes() + LoadingSweepBytes;
            }
            yield return null;
        }
        // Checking a long track makes a lot of short-lived garbage; it goes before the pictures reach the device,
        // so that the two do not add up while the scene loads, and what decoding the pictures leaves goes before
        // the clock starts, not during play.
        LoadedMemory.GiveBack();
        // Comes after the first yield so that the search for sprites also finds those of the stage
        // scene, and before the overlay lifts so that the decoding is not seen. Pictures prepared
        // by an earlier play in this scene are skipped.
        PreparePictures();
        LoadedMemory.GiveBack();
        LoadingTransition.instance?.Hide();
        if (soundSource != null && startSound != null)
        {
            soundSource.clip = startSound;
            soundSource.Play();
        }
        yield return new WaitForSeconds(delay);
        // A failed track is reported, but the routine goes on and the play still starts.
        if (musicClip is { loadState: AudioLoadState.Failed })
        {
            Log.Error($"The music could not be loaded: {musicClip.error}");
            Notice.Show("The music of this song could not be loaded.");
        }
        if (!OptionsV2.LiteMode && mainCamera != null) mainCamera.orthographicSize = PlaySceneBuilder.StartZoom;
        beatStopwatch = EngineStopwatch.StartNew();
        // Must come before the sources get their clips below, so that they play whatever this call
        // leaves in musicClip and vocalClip.
        StretchTracksToRate();
        if (FirstMusicSource is { } first) first.clip = musicClip;
        if (vocalSource != null) vocalSource.clip = vocalClip;
        for (int i = 0; i < musicSources.Length; i++) musicSources[i].Play();
        vocalSource?.Play();
        songStarted = true;
        if (usingSubtitles && subtitleDisplayer != null)
        {
            subtitleDisplayer.paused = false;
            subtitleDisplayer.Subtitle = CurrentSongData?.ReadSubtitles();
            subtitleDisplayer.StartSubtitles();
        }
        stopwatch.Restart();
        // Must follow Restart, which sets the clock to zero and would wipe out the lead-in. With
        // playFromMs at 30000, the clock and the tracks move to 28 seconds.
        StartAtPlayFrom();
        StartPracticePass();
    }

    /// <summary>Hides figures and icons as the presentation options ask, at start-up.</summary>
    private void HideFiguresForOptions()
    {
        // GenerateSong skips ApplyCharacters under this same option, so the hidden singers are not
        // dressed for the song either.
        if (OptionsV2.DesperateMode)
        {
            boyfriendObject?.SetActive(false);
            opponentObject?.SetActive(false);
            boyfriendHealthIcon?.gameObject.SetActive(false);
            enemyHealthIcon?.gameObject.SetActive(false);
        }
        if (OptionsV2.LiteMode) girlfriendObject?.SetActive(false);
    }
}
