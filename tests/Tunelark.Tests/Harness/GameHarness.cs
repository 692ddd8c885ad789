using System.Globalization;
using System.Numerics;
using System.Text;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Rendering;
using Tunelark.Tests.Gameplay;

namespace Tunelark.Tests.Harness;

/// <summary>
/// The tests' one way to boot the engine: headless, on a fresh temporary data folder (or a given one), with the
/// game's built-in content (or a given assets folder) and optionally a hand-pulled audio output. Every boot runs
/// the statics resets and reseeds the random numbers, so test order changes nothing. It drives the engine: frames
/// stepped at a chosen frame time, keys pressed and released, the mouse moved and clicked, songs made and played,
/// files read; <see cref="Restart"/> boots again on the same folder as a new run of the game would.
/// </summary>
public class GameHarness : IDisposable
{
    public string dataFolder { get; }
    public float frameTime { get; set; }
    public HeadlessBackend backend => (HeadlessBackend)Engine.backend;
    /// <summary>The audio output the mixer fills, pulled by hand; null when booted without one.</summary>
    public ManualAudioDevice? audioDevice { get; }

    private readonly bool _ownsDataFolder;
    private readonly bool _registerGameScenes;
    private readonly string _assetsFolder;
    private readonly bool _noOnline;

    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    public GameHarness(float frameTime = 1f / 120f, bool registerGameScenes = true, string? dataFolder = null, string? assetsFolder = null, ManualAudioDevice? audioDevice = null, bool noOnline = false)
    {
        this.frameTime = frameTime;
        // A folder given by the caller is the caller's: it outlives the harness, so a test can boot on it again.
        _ownsDataFolder = dataFolder == null;
        this.dataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "tunelark-test-" + Guid.NewGuid().ToString("N"));
        _registerGameScenes = registerGameScenes;
        _assetsFolder = assetsFolder ?? AssetsFolder;
        this.audioDevice = audioDevice;
        _noOnline = noOnline;
        Boot();
    }

    private void Boot()
    {
        Log.echoToConsole = false;
        Log.ClearCaptured();
        Engine.Boot(new EngineOptions
        {
            headless = true,
            fixedDeltaTime = frameTime,
            dataFolder = dataFolder,
            assetsFolder = _assetsFolder,
            version = "test",
            noOnline = _noOnline,
        }, new HeadlessBackend(audioDevice));
        if (_registerGameScenes)
        {
            FontAsset.defaultFont = new FontAsset(Assets.PathOf("fonts/DejaVuSans-Bold.ttf"));
            GameHost.RegisterScenes();
        }
        OnBoot();
    }

    /// <summary>Called after each boot; harnesses built on this one forget what belonged to the last run.</summary>
    protected virtual void OnBoot() { }

    /// <summary>Ends this run (saving the store as the game does on quit) and starts a new one on the same folder.</summary>
    public void Restart()
    {
        Engine.Shutdown();
        Boot();
    }

    // ----- frames -----

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(frameTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        double until = Time.unscaledTimeAsDouble + seconds - 1e-9;
        while (Time.unscaledTimeAsDouble < until) Engine.Step(frameTime);
    }

    /// <summary>Steps until the condition holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 30)
    {
        double until = Time.unscaledTimeAsDouble + maxSeconds;
        while (!condition())
        {
            if (Time.unscaledTimeAsDouble >= until) return false;
            Engine.Step(frameTime);
        }
        return true;
    }

    /// <summary>
    /// Steps frames, pausing a little between them, until the condition holds or <paramref name="realSeconds"/> of
    /// wall time pass: for work that runs on worker threads in real time (decoding), which headless frames outrun.
    /// </summary>
    public bool StepUntilLoaded(Func<bool> condition, double realSeconds = 30)
    {
        long until = Environment.TickCount64 + (long)(realSeconds * 1000);
        while (!condition())
        {
            if (Environment.TickCount64 >= until) return false;
            Engine.Step(frameTime);
            Thread.Sleep(2);
        }
        return true;
    }

    public void LoadScene(string name)
    {
        SceneManager.LoadScene(name);
        Step();
    }

    // ----- keys, text and pointer -----

    public void Press(KeyCode key) => backend.PressKey(key);
    public void Release(KeyCode key) => backend.ReleaseKey(key);

    /// <summary>Presses a key for one frame and releases it the next.</summary>
    public void Tap(KeyCode key)
    {
        backend.PressKey(key);
        Step();
        backend.ReleaseKey(key);
        Step();
    }

    /// <summary>Holds <paramref name="modifier"/> while tapping <paramref name="key"/>.</summary>
    public void Chord(KeyCode modifier, KeyCode key)
    {
        backend.PressKey(modifier);
        Step();
        Tap(key);
        backend.ReleaseKey(modifier);
        Step();
    }

    public void Type(string text)
    {
        backend.TypeText(text);
        Step();
    }

    /// <summary>Moves the mouse over the centre of a rectangle and clicks it.</summary>
    public void Click(RectTransform rect)
    {
        Step();
        var screen = RenderPipeline.CanvasToScreen(rect.canvasRect.center);
        backend.MoveMouse(screen);
        Step();
        backend.PressKey(KeyCode.Mouse0);
        Step();
        backend.ReleaseKey(KeyCode.Mouse0);
        Step();
    }

    /// <summary>Moves the mouse to a canvas point (no frame is stepped).</summary>
    public void MoveMouseTo(Vector2 canvasPoint) => backend.MoveMouse(RenderPipeline.CanvasToScreen(canvasPoint));

    public void PressMouse() { backend.PressKey(KeyCode.Mouse0); Step(); }
    public void ReleaseMouse() { backend.ReleaseKey(KeyCode.Mouse0); Step(); }

    /// <summary>Moves the mouse to a canvas point and clicks there, a frame for each step.</summary>
    public void ClickAt(Vector2 canvasPoint)
    {
        MoveMouseTo(canvasPoint);
        Step();
        PressMouse();
        ReleaseMouse();
    }

    /// <summary>Presses at one canvas point, drags through <paramref name="steps"/> moves to another and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        MoveMouseTo(from);
        Step();
        PressMouse();
        for (int i = 1; i <= steps; i++)
        {
            MoveMouseTo(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        ReleaseMouse();
    }

    // ----- finding things -----

    public T? Find<T>() where T : class => SceneManager.FindFirst<T>(includeInactive: true);

    /// <summary>The component of a type on the object of a name (active or not).</summary>
    public T Find<T>(string name) where T : Component
    {
        var all = SceneManager.FindAll<T>(includeInactive: true);
        return all.First(c => c.name == name);
    }

    public string DataPath(string relative) => Path.Combine(dataFolder, relative);

    // ----- songs -----

    /// <summary>Writes a one-section-per-list chart and silent tracks of <paramref name="seconds"/> into a folder and returns the song.</summary>
    public WeekSong MakeSong(string name, int bpm, int speed, double seconds, params (bool mustHit, PlayHarness.N[] notes)[] sections)
    {
        string folder = Path.Combine(dataFolder, "testsongs", name);
        Directory.CreateDirectory(folder);
        var sb = new StringBuilder();
        sb.Append("{\"song\":{\"song\":\"").Append(name).Append("\",\"notes\":[");
        for (int s = 0; s < sections.Length; s++)
        {
            if (s > 0) sb.Append(',');
            sb.Append("{\"lengthInSteps\":16,\"mustHitSection\":").Append(sections[s].mustHit ? "true" : "false").Append(",\"sectionNotes\":[");
            var notes = sections[s].notes;
            for (int n = 0; n < notes.Length; n++)
            {
                if (n > 0) sb.Append(',');
                sb.Append('[').Append(notes[n].time.ToString(CultureInfo.InvariantCulture)).Append(',').Append(notes[n].lane).Append(',')
                  .Append(notes[n].sustain.ToString(CultureInfo.InvariantCulture)).Append(']');
            }
            sb.Append("]}");
        }
        sb.Append("],\"bpm\":").Append(bpm).Append(",\"needsVoices\":true,\"player1\":\"lark\",\"player2\":\"vandrel\",\"speed\":").Append(speed).Append("}}");
        File.WriteAllText(Path.Combine(folder, "chart.json"), sb.ToString());
        WriteSilence(Path.Combine(folder, "Inst.wav"), seconds);
        WriteSilence(Path.Combine(folder, "Voices.wav"), seconds);
        return new WeekSong
        {
            songName = name,
            sceneName = "",
            chart = sb.ToString(),
            folder = folder,
            instrumentalsFile = "Inst.wav",
            vocalsFile = "Voices.wav",
        };
    }

    private static void WriteSilence(string path, double seconds)
    {
        const int rate = 8000;
        int frames = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        w.Write(new byte[frames * 2]);
    }

    /// <summary>Opens the play scene on a single song in a mode and steps until its music has started.</summary>
    public Song StartSong(WeekSong song, int mode)
    {
        Song.weekMode = false;
        Song.currentSong = song;
        Song.modeOfPlay = mode;
        WaitForTracks(song);
        global::Tunelark.Settings.SettingsBootstrap.EnsureCreated();
        LoadScene(Song.SceneName);
        Assert.True(StepUntil(() => Song.instance is { songStarted: true }, 20), "the song did not start");
        return Song.instance!;
    }

    /// <summary>Decoding runs in real time on a worker, while headless frames run as fast as they can: wait for it.</summary>
    public static void WaitForTracks(WeekSong song)
    {
        var inst = song.instrumentals;
        var voc = song.vocals;
        var until = Environment.TickCount64 + 60_000;
        while ((!inst.isDone || !voc.isDone) && Environment.TickCount64 < until)
        {
            Engine.Step(0f);
            Thread.Sleep(5);
        }
        Assert.True(inst.isDone && voc.isDone, "the song's tracks did not load");
    }

    /// <summary>Steps until the results screen of a played song shows, and continues with Enter.</summary>
    public void ContinuePastResults()
    {
        Assert.True(StepUntil(() => ResultsScreen.instance is { isShown: true }, 20), "the results screen did not show");
        Tap(KeyCode.Return);
        Assert.False(ResultsScreen.instance is { isShown: true });
    }

    /// <summary>Steps until the song clock has reached <paramref name="ms"/>.</summary>
    public void StepToClock(Song song, double ms) =>
        Assert.True(StepUntil(() => song.SongClockMs >= ms, 60), $"the clock did not reach {ms} ms");

    public void Dispose()
    {
        Engine.Shutdown();
        if (_ownsDataFolder)
            try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
