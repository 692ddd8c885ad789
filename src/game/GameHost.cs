using Newtonsoft.Json.Linq;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.Rendering;

namespace Tunelark;

/// <summary>Starts the engine from a command line, registers the scenes, runs the main loop and writes the statistics.</summary>
public static class GameHost
{
    /// <summary>The game's version, kept in the project file (see <see cref="GameVersion"/>).</summary>
    public const string Version = GameVersion.Text;

    /// <summary>What the last song played wrote for the statistics file (the play scene sets it when a song ends).</summary>
    public static Gameplay.PlayRecord? lastPlay;
    /// <summary>True once allocation counting has started (one second into play, or into the run with no play).</summary>
    private static bool _allocationsCounted;
    /// <summary>True once a song has been played in this run: from then on only frames of play are counted.</summary>
    private static bool _playSeen;

    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Puts every cross-scene static of the game back to its start value, as a fresh process has it: each class
    /// with statics carries a <see cref="ResetAtBootAttribute"/> method, which every engine boot also runs.
    /// </summary>
    public static void ResetGameState() => BootResets.RunAll();

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        lastPlay = null;
        _allocationsCounted = false;
        _playSeen = false;
    }

    /// <summary>Registers every scene of the game with the engine.</summary>
    public static void RegisterScenes()
    {
        SceneManager.Register(TitleSceneBuilder.SceneName, TitleSceneBuilder.Build);
        SceneManager.Register(VideoSceneBuilder.SceneName, VideoSceneBuilder.Build);
        GameSetup.RegisterFeatures();
    }

    public static int Run(string[] args)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (cl.showHelp) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (cl.showVersion) { Console.WriteLine("Tunelark " + Version); return 0; }
        cl.MakePathsAbsolute();
        bool libraryCommand = cl.installSource != null || cl.listSongs;
        var options = new EngineOptions
        {
            headless = cl.headless || libraryCommand,
            fixedDeltaTime = cl.fixedDt,
            dataFolder = cl.dataDir ?? Application.DefaultDataFolder(),
            assetsFolder = AssetsFolder,
            windowWidth = cl.windowWidth,
            windowHeight = cl.windowHeight,
            targetFps = cl.fps,
            vsync = cl.vsync,
            fullscreen = cl.fullscreen,
            version = Version,
            noOnline = cl.noOnline,
        };
        // While the window opens, the code of the menus is compiled and the pictures of the title's first frame decoded.
        if (!cl.headless && !libraryCommand && cl.playSong == null && cl.playWeek == null && cl.replayFile == null)
        {
            // The compiling needs nothing of the boot: it starts at once, on a thread of its own.
            new Thread(CompileMenus) { IsBackground = true, Name = "Warm-up" }.Start();
            bool title = (cl.scene ?? TitleSceneBuilder.SceneName) == TitleSceneBuilder.SceneName;
            options.whileWindowOpens = () => PrepareMenus(title);
            options.holdCollectionsUntilFirstFrame = title;
        }
        try
        {
            Engine.Boot(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Could not start: " + e.Message);
            return 1;
        }
        int exitCode = 0;
        if (cl.newSongFile != null)
        {
            try { return exitCode = MakeNewSong(cl); }
            finally { Engine.Shutdown(); }
        }
        if (libraryCommand)
        {
            try
            {
                Log.echoToConsole = false;
                exitCode = cl.installSource != null ? LibraryCommands.Install(cl.installSource, cl.replace, Console.Out, Console.Error) : LibraryCommands.ListSongs(Console.Out);
            }
            finally { Engine.Shutdown(); }
            return exitCode;
        }
        try
        {
            Start(cl, out error);
            if (error != null)
            {
                Console.Error.WriteLine(error);
                Log.Error(error);
                exitCode = 2;
            }
            else
            {
                InstallFrameWatch(cl);
                Engine.Run();
            }
        }
        catch (Exception e)
        {
            Log.Error("The game stopped because of an error: " + e);
            exitCode = 1;
        }
        finally
        {
            if (cl.statsFile != null) WriteStats(cl.statsFile);
            Engine.Shutdown();
        }
        return exitCode;
    }

    /// <summary>Makes a library song from a music file and prints its "BUNDLE/SONG"; 2 when it cannot be made.</summary>
    private static int MakeNewSong(CommandLine cl)
    {
        // Standard output carries only the song's name, for scripts; the log keeps the rest.
        Log.echoToConsole = false;
        var result = Content.SongMaker.Make(cl.newSongFile!, cl.newSongBundle, cl.newSongTitle, null, CancellationToken.None, out var error);
        if (result == null)
        {
            Console.Error.WriteLine(error);
            Log.Error(error!);
            return 2;
        }
        Console.WriteLine(result.bundleFolder + "/" + result.songFolder);
        return 0;
    }

    /// <summary>Compiles the code of the menus and the engine (listing the types is reflection work too).</summary>
    private static void CompileMenus()
    {
        var types = Warmup.TypesIn(typeof(GameHost).Assembly, "Tunelark", "Tunelark.Menus", "Tunelark.Settings", "Tunelark.Content");
        types.AddRange(Warmup.TypesIn(typeof(Engine).Assembly, "Tunelark.Platform", "Tunelark.Platform.UI", "Tunelark.Platform.Rendering"));
        Warmup.Compile(types);
    }

    /// <summary>
    /// Work for the first frame done ahead on a boot worker, beside the registering of the scenes (which it leaves
    /// alone): the JSON records the title reads are warmed on a worker of their own, and when the title comes
    /// first, its pictures, sounds and dancer are made ready.
    /// </summary>
    private static void PrepareMenus(bool title)
    {
        _ = JsonWarmup.Start(AssetsFolder);
        if (title) TitleSceneBuilder.PrepareFirstFrame();
    }

    public const string BundledFallbackFont = "DroidSansFallbackFull.ttf";

    /// <summary>Registers the scenes and opens the first one (or starts what the command line asks for).</summary>
    public static void Start(CommandLine cl, out string? error)
    {
        error = null;
        FontAsset.defaultFont = new FontAsset(Assets.PathOf("fonts/DejaVuSans-Bold.ttf"));
        // Characters the game's font lacks come from the system's fonts, else from this one.
        FontFallback.bundledFont = Assets.PathOf("fonts/" + BundledFallbackFont);
        // Its glyphs are rasterised on a worker while the first scene is built.
        Engine.backend.PrepareFont(FontAsset.defaultFont);
        lastPlay = null;
        _allocationsCounted = false;
        GameSetup.RecoverInterruptedWork();
        RegisterScenes();
        StartupTrace.Mark("scenes registered");
        if (!ChooseCharacters(cl, out error)) return;
        // The desktop's own file dialog (zenity or kdialog) instead of the game's, when asked for.
        Platform.UI.FileBrowser.useNativeDialog = Environment.GetEnvironmentVariable("TUNELARK_NATIVE_DIALOG") == "1";
        Online.DiscordController.Ensure();
        if (cl.playSong != null || cl.playWeek != null || cl.replayFile != null)
        {
            error = Gameplay.PlayCommandLine.Start(cl);
            return;
        }
        if (cl.editSong != null)
        {
            error = Editors.ChartEditor.OpenFromCommandLine(cl.editSong, cl.difficulty);
            return;
        }
        string first = cl.scene ?? TitleSceneBuilder.SceneName;
        if (!SceneManager.IsRegistered(first))
        {
            error = $"Unknown scene '{first}'. Scenes: {string.Join(", ", SceneManager.RegisteredNames)}";
            return;
        }
        SceneManager.LoadScene(first);
        StartupTrace.Mark("first scene requested");
    }

    /// <summary>Takes --protagonist and --opponent: a built-in character or a folder of data folder + "/Characters".</summary>
    private static bool ChooseCharacters(CommandLine cl, out string? error)
    {
        error = null;
        foreach (var (name, option) in new[] { (cl.protagonist, "--protagonist"), (cl.opponent, "--opponent") })
        {
            if (name == null || Gameplay.MadeCharacters.IsBuiltIn(name) || Gameplay.MadeCharacters.IsPlayerMade(name)) continue;
            error = $"{option}: there is no character '{name}' among the built-in characters or in '{Gameplay.MadeCharacters.Folder}'.";
            return false;
        }
        Gameplay.Song.chosenProtagonist = cl.protagonist;
        Gameplay.Song.chosenOpponent = cl.opponent;
        if (cl.stage != null && !Story.Stages.MadeStage.Exists(cl.stage))
        {
            error = $"--stage: there is no stage '{cl.stage}' in '{Story.Stages.MadeStage.Folder}'.";
            return false;
        }
        Gameplay.Song.chosenStage = cl.stage;
        return true;
    }

    private static void InstallFrameWatch(CommandLine cl)
    {
        var pending = new List<(float time, string file)>(cl.screenshots);
        pending.Sort((a, b) => a.time.CompareTo(b.time));
        if (pending.Count > 0 && Engine.isHeadless)
        {
            Log.Warning("--screenshot needs a window; no screenshots are taken with --headless.");
            pending.Clear();
        }
        int waitFrames = 0;
        bool playRequested = cl.playSong != null || cl.playWeek != null || cl.replayFile != null;
        Engine.frameEnded += () =>
        {
            double now = Time.unscaledTimeAsDouble;
            // Allocations are counted over the frames of play after its first second: from then on, while a song
            // runs (so the end of a song, loading and the menus after it are left out), or after the first second
            // of a run that plays nothing (the counts start again when a song is first played). The frame that
            // ends a song is left out too: this runs before it is recorded.
            double playSeconds = Gameplay.PlayCommandLine.PlaySeconds();
            if (playSeconds >= 0 && !_playSeen)
            {
                _playSeen = true;
                _allocationsCounted = false;
            }
            bool counting = _playSeen || playRequested ? playSeconds >= 1.0 : now >= 1.0;
            if (counting && !_allocationsCounted)
            {
                _allocationsCounted = true;
                Engine.stats.ResetAllocations();
                DrawCounter.ResetTotals();
            }
            Engine.stats.countAllocations = counting;
            DrawCounter.counting = counting;
            while (pending.Count > 0 && now >= pending[0].time)
            {
                Engine.backend.CaptureScreenshot(Path.GetFullPath(pending[0].file));
                pending.RemoveAt(0);
                waitFrames = 2;
            }
            if (waitFrames > 0) { waitFrames--; return; }
            bool timeUp = cl.quitAfter >= 0 && now >= cl.quitAfter;
            bool songDone = cl.quitAfterSong && Gameplay.PlayCommandLine.finished;
            if ((timeUp || songDone) && pending.Count == 0) Engine.RequestQuit();
        };
    }

    public static void WriteStats(string file)
    {
        var (mean, p50, p99, max) = Engine.stats.Summary();
        var (playMean, playP50, playP99, playMax) = Engine.stats.CountedSummary();
        var head = new JObject
        {
            ["frames"] = Engine.stats.frames,
            ["frameMs"] = new JObject { ["mean"] = Math.Round(mean, 4), ["p50"] = Math.Round(p50, 4), ["p99"] = Math.Round(p99, 4), ["max"] = Math.Round(max, 4) },
            // The same over the frames whose allocations count (a song's frames of play from its first second).
            ["countedFrameMs"] = new JObject
            {
                ["frames"] = Engine.stats.countedFrameMs.Count,
                ["mean"] = Math.Round(playMean, 4), ["p50"] = Math.Round(playP50, 4), ["p99"] = Math.Round(playP99, 4), ["max"] = Math.Round(playMax, 4),
            },
            ["allocatedBytesPerFrame"] = Math.Round(Engine.stats.allocatedBytesPerFrame, 2),
            // Batches and texture changes of drawing per frame, over the same frames as the allocations.
            ["drawCallsPerFrame"] = Math.Round(DrawCounter.drawCallsPerFrame, 2),
            ["textureSwitchesPerFrame"] = Math.Round(DrawCounter.textureSwitchesPerFrame, 2),
        };
        var play = lastPlay;
        try
        {
            // Streamed: the hits of a long song go to the file one by one.
            AtomicFile.WriteText(Path.GetFullPath(file), writer =>
            {
                using var json = new Newtonsoft.Json.JsonTextWriter(writer) { Formatting = Newtonsoft.Json.Formatting.Indented, CloseOutput = false };
                json.WriteStartObject();
                foreach (var (key, value) in head)
                {
                    json.WritePropertyName(key);
                    value!.WriteTo(json);
                }
                json.WritePropertyName("lastPlay");
                if (play != null) play.WriteJson(json);
                else json.WriteNull();
                json.WriteEndObject();
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not write the statistics file '{file}': {e.Message}");
        }
    }
}
