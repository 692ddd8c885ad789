/*
 * Turns the argument array into one object of plain fields. Parse walks the array once from left
 * to right, checks each value as it is read and stops at the first bad one; rules that join
 * several options run only after the loop, so they hold whatever order the options came in. An
 * error comes back as text beside a partly filled object, so a caller has to look at the error
 * before using any field. MakePathsAbsolute is a separate second step on a parsed object and
 * depends on the current folder still being the starting one. Names and paths are stored without a
 * check that they exist.
 */
using System.Globalization;

namespace Tunelark;

/// <summary>The parsed command line; <see cref="Parse"/> returns an error text instead of throwing.</summary>
public sealed class CommandLine
{
    public string? dataDir;
    public bool headless;
    /// <summary>
    /// Zero stands for "not given": Parse refuses an explicit 0, and after the loop fills in 1/120
    /// for a headless run. In a window it stays 0 unless --fixed-dt was used.
    /// </summary>
    public float fixedDt;
    public string? scene;
    public string? playSong;
    public string? playWeek;
    /// <summary>A library song ("BUNDLE/SONG") to open in the chart editor.</summary>
    public string? editSong;
    /// <summary>The difficulty to play (a built-in chart name, or a difficulty of the library song's record).</summary>
    public string? difficulty;
    public int mode = 1;
    /// <summary>
    /// Negative means no time limit, since 0 is a value that --quit-after accepts.
    /// </summary>
    public float quitAfter = -1;
    /// <summary>
    /// Kept in the order given on the command line, not sorted by time.
    /// </summary>
    public readonly List<(float time, string file)> screenshots = new();
    public bool quitAfterSong;
    public string? statsFile;
    public string? replayFile;
    public string? protagonist, opponent;
    /// <summary>A stage made in the stage editor to play on, by name.</summary>
    public string? stage;
    /// <summary>Input offset to judge a replay under instead of the one it was recorded with, ms.</summary>
    public float? replayInputOffset;
    public int fps = 60;
    public bool vsync;
    public bool fullscreen;
    public int windowWidth = 1280, windowHeight = 720;
    public bool showVersion, showHelp;
    public bool noOnline;
    /// <summary>A music file to make a library song of (headless), into <see cref="newSongBundle"/> with <see cref="newSongTitle"/>.</summary>
    public string? newSongFile, newSongBundle, newSongTitle;
    /// <summary>A zip, folder or address to install instead of running the game; whether to replace an installed bundle.</summary>
    public string? installSource;
    public bool replace;
    public bool listSongs;
    /// <summary>The rate and modifiers to play with (--rate, --mods); null when neither was given.</summary>
    public Gameplay.PlayModifiers? modifiers;
    /// <summary>The stretch of the song to practise (--practice); null for a normal play.</summary>
    public Gameplay.PracticeChoice? practice;

    /// <summary>
    /// Kept by hand beside the switch in Parse, so a new option has to be added in both places. The
    /// defaults quoted here repeat the field initialisers above (mode 1, 60 fps, 1280x720) and must
    /// change with them. The indentation of the closing quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        Usage: Tunelark [options]
          --data-dir DIR         data folder (default: per-user data folder, or $TUNELARK_DATA)
          --headless             no window and no audio device; frames advance by --fixed-dt
          --fixed-dt S           frame time in seconds (default 1/120 headless, real time in a window)
          --scene NAME           first scene instead of "Title"
          --play SONG            play a built-in song (see --mode)
          --play "BUNDLE/SONG"   play a library song, by bundle and song folder names ("Base Game/NAME" for built-in ones)
          --difficulty NAME      the difficulty to play (default: normal, or the song's first difficulty)
          --week NAME            play a built-in week from its first song
          --edit "BUNDLE/SONG"   open the chart editor on a library song (with --difficulty NAME; a new name starts a new chart)
          --mode N               1 protagonist, 2 opponent, 3 two players, 4 autoplay (default 1)
          --protagonist NAME     the protagonist: a built-in character or one made in the character editor
          --opponent NAME        the opponent, likewise
          --stage NAME           play on a stage made in the stage editor (data folder/Scenes/NAME)
          --replay FILE          play back a recorded replay
          --input-offset MS      judge the replay under this input offset (-1000 to 1000)
          --quit-after S         quit after S seconds of game time
          --quit-after-song      quit when the song or week started here has ended
          --screenshot S=FILE    write a PNG of the window at game time S (repeatable; window only)
          --stats FILE           write frame and play statistics as JSON at exit
          --fps N                frame-rate cap in a window (default 60; 0 = none)
          --vsync                wait for the display's refresh
          --fullscreen           start in full screen (F11 toggles)
          --window WxH           window size (default 1280x720)
          --no-online            every online service off, whatever online.json says
          --new-song FILE        make a library song with Easy, Normal and Hard charts from a music file
                                 (OGG, MP3, WAV), without a window; prints BUNDLE/SONG
          --bundle NAME          with --new-song: the bundle to put it in (default "My Songs")
          --title TEXT           with --new-song: the song's title (default: the file's tags, else its name)
          --install FILE.zip|FOLDER|URL  install a bundle and exit (0 installed, 3 kept the installed one, 4 refused)
          --replace              with --install: replace an installed bundle of the same name
          --list-songs           print BUNDLE/SONG, difficulties, BPM and length of every playable song and exit
          --rate R               play at rate R (0.5 to 2 in steps of 0.05), the pitch kept
          --mods LIST            modifiers: mirror,random:SEED,nofail,hidden:P,sudden:P,speed:xF or speed:MS
          --practice START-END   practise the song from START to END (m:ss-m:ss, END optional), looping
          --version, --help
        """;

    /// <summary>
    /// When an option is repeated the later value replaces the earlier one, except that
    /// --screenshot adds to its list and --mods keeps a rate already set.
    /// </summary>
    public static CommandLine Parse(string[] args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value taken is not read again as an option. It
            // takes the next argument as it stands, leading dash included, which is what lets
            // "--input-offset -20" through. At the end of the array it returns null, which each
            // caller turns into an error.
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                // Fail sets the error and returns null, so a missing value leaves the field null
                // and the test after the switch ends the parse. The other text options work the
                // same way.
                case "--data-dir": c.dataDir = Next() ?? Fail(ref error, "--data-dir needs a folder"); break;
                case "--headless": c.headless = true; break;
                case "--fixed-dt":
                    // Above 0 and up to 1 inclusive. Zero has to be refused because it marks the
                    // option as absent further down.
                    if (!TryFloat(Next(), out c.fixedDt) || c.fixedDt <= 0 || c.fixedDt > 1) error = "--fixed-dt needs a number of seconds between 0 and 1";
                    break;
                case "--scene": c.scene = Next() ?? Fail(ref error, "--scene needs a scene name"); break;
                case "--play": c.playSong = Next() ?? Fail(ref error, "--play needs a song name"); break;
                case "--difficulty": c.difficulty = Next() ?? Fail(ref error, "--difficulty needs a difficulty name"); break;
                case "--edit": c.editSong = Next() ?? Fail(ref error, "--edit needs \"BUNDLE/SONG\""); break;
                case "--week": c.playWeek = Next() ?? Fail(ref error, "--week needs a week name"); break;
                case "--mode":
                    // A failed TryParse writes 0 over the default of 1, but the error set here
                    // makes Parse return before that value is used for anything.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out c.mode) || c.mode < 1 || c.mode > 4) error = "--mode needs 1, 2, 3 or 4";
                    break;
                case "--protagonist": c.protagonist = Next() ?? Fail(ref error, "--protagonist needs a character name"); break;
                case "--opponent": c.opponent = Next() ?? Fail(ref error, "--opponent needs a character name"); break;
                case "--stage": c.stage = Next() ?? Fail(ref error, "--stage needs a stage name"); break;
                case "--replay": c.replayFile = Next() ?? Fail(ref error, "--replay needs a file"); break;
                case "--input-offset":
                    // Parsed into a local first, so the field stays null unless a valid offset was
                    // given; the replay check after the loop relies on that.
                    if (Settings.OffsetSettings.TryParse(Next(), out float offset)) c.replayInputOffset = offset;
                    else error = "--input-offset needs milliseconds between -1000 and 1000, such as 12.5";
                    break;
                case "--quit-after":
                    if (!TryFloat(Next(), out c.quitAfter) || c.quitAfter < 0) error = "--quit-after needs a number of seconds";
                    break;
                case "--quit-after-song": c.quitAfterSong = true; break;
                case "--screenshot":
                {
                    var v = Next();
                    int eq = v?.IndexOf('=') ?? -1;
                    // Splits at the first '=', so the file name may contain more of them.
                    // "3.5=shot.png" has eq 3, giving time 3.5 and file "shot.png"; "=shot.png"
                    // (eq 0) and "3.5=" (eq at the last character) are refused. The null test
                    // comes first because the slice needs a string.
                    if (v == null || eq <= 0 || eq == v.Length - 1 || !TryFloat(v[..eq], out float t) || t < 0) { error = "--screenshot needs S=FILE, e.g. 3.5=shot.png"; break; }
                    c.screenshots.Add((t, v[(eq + 1)..]));
                    break;
                }
                case "--stats": c.statsFile = Next() ?? Fail(ref error, "--stats needs a file"); break;
                case "--fps":
                    // Zero passes, as it means no cap; only negative numbers are refused.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out c.fps) || c.fps < 0) error = "--fps needs a whole number";
                    break;
                case "--vsync": c.vsync = true; break;
                case "--fullscreen": c.fullscreen = true; break;
                case "--window":
                {
                    var v = Next();
                    var parts = v?.Split('x', 'X');
                    // Exactly two parts are needed: "1280x720" gives 1280 and 720, while "1280" or
                    // "1x2x3" fails. A missing value makes parts null, which fails the same
                    // pattern.
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out c.windowWidth) || !int.TryParse(parts[1], out c.windowHeight) || c.windowWidth < 320 || c.windowHeight < 180)
                        error = "--window needs WIDTHxHEIGHT, at least 320x180";
                    break;
                }
                case "--no-online": c.noOnline = true; break;
                case "--new-song": c.newSongFile = Next() ?? Fail(ref error, "--new-song needs a music file"); break;
                case "--bundle": c.newSongBundle = Next() ?? Fail(ref error, "--bundle needs a bundle name"); break;
                case "--title": c.newSongTitle = Next() ?? Fail(ref error, "--title needs a title"); break;
                case "--install": c.installSource = Next() ?? Fail(ref error, "--install needs a zip, a folder or an address"); break;
                case "--replace": c.replace = true; break;
                case "--list-songs": c.listSongs = true; break;
                case "--rate":
                    // Creates the modifiers only if --mods has not done so already, so a rate
                    // given after --mods changes the rate and leaves the rest alone.
                    if (Gameplay.PlayModifiers.TryParseRate(Next(), out float rate, out var rateError)) (c.modifiers ??= new()).rate = rate;
                    else error = rateError;
                    break;
                case "--practice":
                    if (Gameplay.PracticeChoice.TryParse(Next(), out var practice, out var practiceError)) c.practice = practice;
                    else error = practiceError;
                    break;
                case "--mods":
                    // The new list replaces earlier modifiers but takes over their rate, so
                    // "--rate 1.5 --mods mirror" and "--mods mirror --rate 1.5" end the same.
                    if (Gameplay.PlayModifiers.TryParse(Next(), out var mods, out var modsError)) c.modifiers = WithRate(mods, c.modifiers);
                    else error = modsError;
                    break;
                case "--version": c.showVersion = true; break;
                // Only sets a flag; parsing goes on, so a bad option later in the line still gives
                // an error.
                case "--help" or "-h": c.showHelp = true; break;
                default: error = $"Unknown option '{a}'. Try --help."; break;
            }
            // Leaving at once keeps the first message, which a later case could otherwise
            // overwrite.
            if (error != null) return c;
        }
        // The error is still null here, so a plain assignment loses nothing. The checks below use
        // ??= so that the first rule broken is the one reported.
        if (c.playSong != null && c.playWeek != null) error = "Give --play or --week, not both.";
        if (c.editSong != null && (c.playSong != null || c.playWeek != null || c.replayFile != null)) error ??= "Give --edit or a song to play, not both.";
        // The first slash may be neither the first nor the last character: "A/B" passes, "/B" and
        // "A/" do not.
        if (c.editSong != null && (c.editSong.IndexOf('/') <= 0 || c.editSong.IndexOf('/') == c.editSong.Length - 1)) error ??= "--edit needs \"BUNDLE/SONG\" (bundle and song folder names).";
        // Tests for null rather than 0, so an explicit offset of 0 needs a replay too.
        if (c.replayInputOffset != null && c.replayFile == null) error ??= "--input-offset applies to a replay: give --replay FILE too.";
        if (c.practice != null && c.replayFile != null) error ??= "--practice does not apply to a replay.";
        if (c.modifiers != null && c.replayFile != null) error ??= "A replay plays with its recorded rate and modifiers: --rate and --mods do not apply to it.";
        if ((c.newSongBundle != null || c.newSongTitle != null) && c.newSongFile == null) error ??= "--bundle and --title go with --new-song FILE.";
        if (c.newSongFile != null && (c.playSong != null || c.playWeek != null || c.replayFile != null)) error ??= "--new-song makes a song and ends; play it with a second run.";
        // Has to come before the next line, so that a --new-song run also gets the headless frame
        // time.
        if (c.newSongFile != null) c.headless = true;
        if (c.headless && c.fixedDt <= 0) c.fixedDt = 1f / 120f;
        return c;
    }

    /// <summary>Resolves every path against the folder the game was started from (the window may change folders later).</summary>
    public void MakePathsAbsolute()
    {
        if (dataDir != null) dataDir = Path.GetFullPath(dataDir);
        if (statsFile != null) statsFile = Path.GetFullPath(statsFile);
        if (replayFile != null) replayFile = Path.GetFullPath(replayFile);
        if (newSongFile != null) newSongFile = Path.GetFullPath(newSongFile);
        // Web addresses are left alone, because GetFullPath would treat one as a relative path and
        // put the current folder in front.
        bool address = installSource != null && (installSource.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || installSource.StartsWith("https://", StringComparison.OrdinalIgnoreCase));
        if (installSource != null && !address) installSource = Path.GetFullPath(installSource);
        // The entries are value tuples, so each is rebuilt and written back by index.
        for (int i = 0; i < screenshots.Count; i++) screenshots[i] = (screenshots[i].time, Path.GetFullPath(screenshots[i].file));
    }

    /// <summary>
    /// Changes and returns the object passed in; with no earlier modifiers the rate becomes 1.
    /// </summary>
    private static Gameplay.PlayModifiers WithRate(Gameplay.PlayModifiers mods, Gameplay.PlayModifiers? earlier)
    {
        mods.rate = earlier?.rate ?? 1f;
        return mods;
    }

    private static string? Fail(ref string? error, string text)
    {
        error = text;
        return null;
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same on systems that write decimals with a comma.
    /// Null gives false, so the result of Next can be passed straight in.
    /// </summary>
    private static bool TryFloat(string? s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
}
