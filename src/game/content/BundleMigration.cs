using System.Collections;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Content;

/// <summary>
/// The screen that converts the first-generation library (data folder + "/Songs") into second-generation bundles
/// in data folder + "/Bundles", by way of data folder + "/NewBundles". It plans first (names in the destination
/// are made unique with " (2)", " (3)", …), converts song by song (a song that cannot be converted is left as it
/// was, logged and counted), renames each chart before writing its "meta.json" atomically, recognises a song
/// that an interrupted run already converted, picks up bundles left in "NewBundles", and deletes "Songs" only
/// when every bundle left it. It runs as a routine, one step per frame, so the progress bar moves.
/// </summary>
public sealed class BundleMigration : Component
{
    public const string SceneName = "BundleMigration";
    public const string MovingText = "Moving old bundles to temporary folder...";
    public const string ConvertingText = "Converting old song meta files...";
    public const string FinalMoveText = "Moving the converted bundles to the final destination...";
    /// <summary>What a difficulty name that is empty after cleaning becomes.</summary>
    public const string FallbackDifficulty = "Normal";

    public Text? progressText;
    public Image? progressImage;
    public GameObject? confirmScreen, processScreen, completeScreen;
    /// <summary>The controls that get the keyboard focus: Convert on the confirmation, Back on the completion panel.</summary>
    public Button? convertButton, doneButton;
    /// <summary>The completion panel's summary (converted, left alone, kept back).</summary>
    public Text? completeText;
    /// <summary>The confirmation panel's text, filled with what was found.</summary>
    public Text? confirmText;

    private bool _running;

    /// <summary>Counts of the last run, for the completion panel.</summary>
    public int bundlesMoved, songsConverted, songsAlreadyConverted, songsLeftAlone, bundlesKeptBack;
    public bool songsFolderRemoved;
    /// <summary>Song folders ("bundle/song") that had no chart and stay out of the song browser.</summary>
    public readonly List<string> songsWithoutChart = new();
    /// <summary>Imported songs whose difficulties were joined into one song.</summary>
    public readonly List<string> songsJoined = new();

    public static string SongsFolder => Application.persistentDataPath + "/Songs";
    public static string NewBundlesFolder => Application.persistentDataPath + "/NewBundles";
    public static string BundlesFolder => Application.persistentDataPath + "/Bundles";

    protected override void Start()
    {
        confirmScreen?.SetActive(true);
        processScreen?.SetActive(false);
        completeScreen?.SetActive(false);
        if (confirmText != null)
        {
            int count = CountOldBundles();
            confirmText.text = count == 0
                ? "There are no bundles in the old layout. Converting only tidies the old folders away."
                : $"{count} bundle{(count == 1 ? "" : "s")} in the old layout will be converted for the song browser.\nThe songs stay playable; the old folder \"Songs\" is removed when every bundle has moved.";
        }
        LoadingTransition.instance?.Hide();
        convertButton?.Select();
    }

    /// <summary>Bundle folders waiting in data folder + "/Songs" (and leftovers in "/NewBundles").</summary>
    public static int CountOldBundles()
    {
        int n = 0;
        foreach (var root in new[] { SongsFolder, NewBundlesFolder })
        {
            if (!Directory.Exists(root)) continue;
            try { n += Directory.GetDirectories(root).Length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return n;
    }

    /// <summary>The confirmation panel's start control.</summary>
    public void ConvertBundles()
    {
        if (_running) return;
        _running = true;
        confirmScreen?.SetActive(false);
        processScreen?.SetActive(true);
        StartRoutine(ConvertSteps());
    }

    /// <summary>Back to the play screen, where the card that opened the conversion was.</summary>
    public void ReturnToMenu()
    {
        if (_running) return;
        MenuV2.playedFromBrowser = false;
        MenuV2.startPhase = MenuV2.StartPhase.SongList;
        LoadingTransition.LoadScene("Title");
    }

    /// <summary>Escape on the confirmation or the completion panel goes back; Enter presses the focused button.</summary>
    protected override void Update()
    {
        if (_running || !Input.GetKeyDown(KeyCode.Escape)) return;
        if ((confirmScreen != null && confirmScreen.activeSelf) || (completeScreen != null && completeScreen.activeSelf)) ReturnToMenu();
    }

    /// <summary>Removes ? &lt; &gt; : " / \ | * from a name, one kind after the other.</summary>
    public static string StripIllegalCharacters(string input)
    {
        string s = input ?? "";
        foreach (var c in "?<>:\"/\\|*") s = s.Replace(c.ToString(), "");
        return s;
    }

    /// <summary>The difficulty name a first-generation song gets: cleaned, and "Normal" when nothing usable is left.</summary>
    public static string CleanDifficulty(string? difficultyName)
    {
        // Kept as cleaned, spaces included: the name is the record's key and part of the chart's file name.
        string cleaned = StripIllegalCharacters(difficultyName ?? "");
        if (cleaned.Trim().Length == 0) return FallbackDifficulty;
        if (!LibraryScan.IsPlainDifficulty(cleaned))
        {
            Log.Warning($"The difficulty name '{cleaned}' cannot name a chart file; it becomes {FallbackDifficulty}.");
            return FallbackDifficulty;
        }
        return cleaned;
    }

    /// <summary>The second-generation record of a first-generation one.</summary>
    public static SongMetaV2 Convert(SongMeta old) => new()
    {
        songName = old.songName,
        songCredits = new OrderedDictionary<string, string> { { "Composer", old.authorName ?? "" }, { "Charter", old.charterName ?? "" } },
        songDifficulties = new OrderedDictionary<string, Color> { { CleanDifficulty(old.difficultyName), old.difficultyColor } },
        songDescription = old.songDescription,
    };

    private void SetProgress(string text, float fill)
    {
        if (progressText != null) progressText.text = text;
        if (progressImage != null) progressImage.fillAmount = Math.Clamp(fill, 0, 1);
    }

    private IEnumerator ConvertSteps()
    {
        bundlesMoved = songsConverted = songsAlreadyConverted = songsLeftAlone = bundlesKeptBack = 0;
        songsFolderRemoved = false;
        bool everyBundleLeftSongs = true;

        // 1. Old bundles to the temporary folder; leftovers of an interrupted run are already there.
        SetProgress(MovingText, 0);
        yield return null;
        try
        {
            Directory.CreateDirectory(NewBundlesFolder);
            Directory.CreateDirectory(BundlesFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The migration cannot create its folders: " + e.Message);
            Finish("The bundles cannot be converted: " + e.Message, false);
            yield break;
        }
        var oldBundles = Directory.Exists(SongsFolder) ? SafeFiles.SortedDirectories(SongsFolder) : Array.Empty<string>();
        for (int i = 0; i < oldBundles.Length; i++)
        {
            string from = oldBundles[i];
            string name = SafeFiles.FreeName(NewBundlesFolder, Path.GetFileName(from));
            if (SafeFiles.IsLink(from))
            {
                // A linked bundle lives outside the data folder: it is not rewritten, and "Songs" keeps the link.
                Log.Error($"{from} is a link to another folder; it was left as it was.");
                everyBundleLeftSongs = false;
                bundlesKeptBack++;
                SetProgress(MovingText, (i + 1f) / oldBundles.Length);
                yield return null;
                continue;
            }
            try
            {
                Directory.Move(from, NewBundlesFolder + "/" + name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not move {from} to the temporary folder: {e.Message}");
                everyBundleLeftSongs = false;
            }
            SetProgress(MovingText, (i + 1f) / oldBundles.Length);
            yield return null;
        }

        // 2. Song by song.
        SetProgress(ConvertingText, 0);
        yield return null;
        var songFolders = new List<string>();
        foreach (var bundle in SafeFiles.SortedDirectories(NewBundlesFolder))
            songFolders.AddRange(SafeFiles.SortedDirectories(bundle));
        for (int k = 0; k < songFolders.Count; k++)
        {
            var outcome = SafeFiles.IsLink(songFolders[k]) ? LeftAlone(songFolders[k], "it is a link to another folder") : ConvertSong(songFolders[k]);
            if (outcome == SongOutcome.Converted) songsConverted++;
            else if (outcome == SongOutcome.AlreadyConverted) songsAlreadyConverted++;
            else if (outcome == SongOutcome.LeftAlone) songsLeftAlone++;
            else if (outcome == SongOutcome.WithoutChart) songsWithoutChart.Add(Path.GetFileName(Path.GetDirectoryName(songFolders[k])) + "/" + Path.GetFileName(songFolders[k]));
            SetProgress(ConvertingText, (k + 1f) / songFolders.Count);
            yield return null;
        }

        // Songs the older importer split by difficulty become one song with all its difficulties.
        foreach (var bundle in SafeFiles.SortedDirectories(NewBundlesFolder))
            if (!SafeFiles.IsLink(bundle)) songsJoined.AddRange(ImportedSongMerge.Merge(bundle));

        // 3. Converted bundles to their destination, each under a name free there.
        var converted = SafeFiles.SortedDirectories(NewBundlesFolder);
        SetProgress(FinalMoveText, 0);
        yield return null;
        for (int i = 0; i < converted.Length; i++)
        {
            string name = SafeFiles.FreeName(BundlesFolder, Path.GetFileName(converted[i]));
            if (name != Path.GetFileName(converted[i])) Log.Info($"A bundle named {Path.GetFileName(converted[i])} already exists; this one becomes {name}.");
            try
            {
                Directory.Move(converted[i], BundlesFolder + "/" + name);
                bundlesMoved++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not move {converted[i]} to {BundlesFolder}: {e.Message}");
                bundlesKeptBack++;
            }
            SetProgress(FinalMoveText, (i + 1f) / converted.Length);
            yield return null;
        }

        ConvertDone(everyBundleLeftSongs);
    }

    private enum SongOutcome { NotASong, WithoutChart, Converted, AlreadyConverted, LeftAlone }

    /// <summary>Converts one song folder in place; a folder without both files is left as it is.</summary>
    private static SongOutcome ConvertSong(string folder)
    {
        string metaPath = folder + "/" + LibraryScan.MetaFile;
        string chartPath = folder + "/" + LibraryScan.ClassicChartFile;
        if (!File.Exists(metaPath)) return SongOutcome.NotASong;
        string text;
        try { text = File.ReadAllText(metaPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return LeftAlone(folder, e.Message);
        }
        if (IsSecondGeneration(text))
        {
            // An interrupted run wrote the new record; only a chart rename may be missing.
            var v2 = LibraryRecords.FromText<SongMetaV2>(text, out _);
            if (File.Exists(chartPath) && v2?.songDifficulties is { Count: 1 } d)
            {
                string target = folder + "/" + SongMetaV2.ChartFileName(d.GetAt(0).Key);
                if (!File.Exists(target))
                {
                    try { File.Move(chartPath, target); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return LeftAlone(folder, e.Message); }
                }
            }
            return SongOutcome.AlreadyConverted;
        }
        // Only a folder with a chart (or one renamed by an interrupted run) is a song to convert.
        if (!File.Exists(chartPath) && !Directory.EnumerateFiles(folder, "Chart-*.json").Any())
        {
            return SongOutcome.WithoutChart;
        }
        var old = LibraryRecords.FromText<SongMeta>(text, out var error);
        if (old == null) return LeftAlone(folder, LibraryRecords.ReadErrorLine + metaPath + " (" + error + ")");
        var record = Convert(old);
        string chartTarget = folder + "/" + SongMetaV2.ChartFileName(record.songDifficulties!.GetAt(0).Key);
        try
        {
            if (File.Exists(chartPath))
            {
                if (File.Exists(chartTarget)) return LeftAlone(folder, "both " + chartPath + " and " + chartTarget + " exist");
                File.Move(chartPath, chartTarget);
            }
            else if (!File.Exists(chartTarget))
            {
                // Neither the old chart nor the renamed one: not a song the migration touches.
                return SongOutcome.NotASong;
            }
            LibraryRecords.Write(metaPath, record);
            return SongOutcome.Converted;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return LeftAlone(folder, e.Message);
        }
    }

    /// <summary>True for a "meta.json" that already holds a second-generation record.</summary>
    public static bool IsSecondGeneration(string text) =>
        Json.TryParseObject(text, out var o, out _) && (o!.ContainsKey("Song Name") || o.ContainsKey("Song Difficulties")) && !o.ContainsKey("difficultyName");

    private static SongOutcome LeftAlone(string folder, string why)
    {
        Log.Error($"The song in {folder} was left as it was: {why}");
        return SongOutcome.LeftAlone;
    }

    /// <summary>
    /// Finishes a conversion that was cut off (the game was closed or killed while it ran): every bundle waiting in
    /// data folder + "/NewBundles" has its songs converted and moves to "/Bundles" under a free name. Bundles still
    /// in "/Songs" stay there for the convert card. Runs at start-up.
    /// </summary>
    public static void FinishInterrupted()
    {
        if (!Directory.Exists(NewBundlesFolder)) return;
        try
        {
            var waiting = SafeFiles.SortedDirectories(NewBundlesFolder);
            if (waiting.Length == 0) return;
            Directory.CreateDirectory(BundlesFolder);
            foreach (var bundle in waiting)
            {
                foreach (var song in SafeFiles.SortedDirectories(bundle))
                    if (!SafeFiles.IsLink(song)) ConvertSong(song);
                string name = SafeFiles.FreeName(BundlesFolder, Path.GetFileName(bundle));
                Directory.Move(bundle, BundlesFolder + "/" + name);
                Log.Info($"Finished the interrupted conversion of {Path.GetFileName(bundle)}: it is now in {BundlesFolder}/{name}.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The interrupted conversion could not be finished: " + e.Message);
        }
    }

    /// <summary>The last step: "Songs" goes only when every bundle left it, then the completion panel.</summary>
    public void ConvertDone(bool everyBundleLeftSongs = true)
    {
        if (everyBundleLeftSongs && bundlesKeptBack == 0 && Directory.Exists(SongsFolder))
        {
            try
            {
                SafeFiles.DeleteTree(SongsFolder);
                songsFolderRemoved = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not remove the old folder " + SongsFolder + ": " + e.Message);
            }
        }
        var summary = new System.Text.StringBuilder();
        summary.Append($"Converted {songsConverted} song{(songsConverted == 1 ? "" : "s")} in {bundlesMoved} bundle{(bundlesMoved == 1 ? "" : "s")}.");
        if (songsAlreadyConverted > 0) summary.Append($"\n{songsAlreadyConverted} song{(songsAlreadyConverted == 1 ? " was" : "s were")} already converted.");
        if (songsLeftAlone > 0) summary.Append($"\n{songsLeftAlone} song{(songsLeftAlone == 1 ? "" : "s")} could not be converted and {(songsLeftAlone == 1 ? "was" : "were")} left as {(songsLeftAlone == 1 ? "it was" : "they were")} (see Player.log).");
        if (bundlesKeptBack > 0) summary.Append($"\n{bundlesKeptBack} bundle{(bundlesKeptBack == 1 ? "" : "s")} could not be moved and {(bundlesKeptBack == 1 ? "was" : "were")} kept where {(bundlesKeptBack == 1 ? "it was" : "they were")} (see Player.log).");
        if (songsJoined.Count > 0)
            summary.Append($"\nImported songs joined with all their difficulties: {string.Join(", ", songsJoined)}.");
        if (songsWithoutChart.Count > 0)
            summary.Append($"\nNo chart, so not in the song browser: {string.Join(", ", songsWithoutChart)}.");
        if (!everyBundleLeftSongs) summary.Append("\nThe old folder \"Songs\" is kept because not every bundle could leave it.");
        Finish(summary.ToString(), true);
    }

    private void Finish(string text, bool done)
    {
        if (completeText != null) completeText.text = text;
        completeScreen?.SetActive(true);
        processScreen?.SetActive(false);
        doneButton?.Select();
        _running = false;
        if (!done) Log.Error(text);
    }
}
