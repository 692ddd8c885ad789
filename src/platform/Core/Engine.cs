using System.Diagnostics;

namespace Tunelark.Platform;

/// <summary>
/// The main loop. One frame: advance the clock, read input, run queued scene loads, start new components,
/// early systems (UI pointer events, audio, video), Update, routines, tweens, LateUpdate, late systems, draw,
/// then destroy what was destroyed this frame.
/// </summary>
public static class Engine
{
    private static readonly List<Component> _updatables = new();
    private static readonly List<Component> _newComponents = new();
    private static readonly List<Component> _toStart = new();
    private static readonly List<Component> _deferred = new();
    private static readonly List<GameObject> _destroyQueue = new();
    private static readonly List<Component> _componentDestroyQueue = new();
    private static readonly List<IEngineSystem> _systems = new();
    private static int _deferDepth;
    private static long _creationCounter;
    private static bool _quitRequested;
    private static bool _updatablesDirty;

    public static EngineOptions options { get; private set; } = new();
    public static IBackend backend { get; private set; } = null!;
    public static RoutineRunner Routines { get; private set; } = new();
    public static bool isRunning { get; private set; }
    public static bool isHeadless => options.headless;
    public static readonly FrameStats stats = new();

    /// <summary>Called once per frame after drawing (the game uses it for screenshots and timed quits).</summary>
    public static event Action? frameEnded;
    /// <summary>Called when the engine is about to quit.</summary>
    public static event Action? quitting;

    /// <summary>Starts the engine on a backend: resets every piece of engine state, opens the log and the preference store.</summary>
    public static void Boot(EngineOptions engineOptions, IBackend? customBackend = null)
    {
        if (isRunning) Shutdown();
        options = engineOptions;
        _quitRequested = false;
        MainThread.Clear();
        MainThread.Install();
        if (customBackend == null && !options.headless)
        {
            // The graphics driver takes long to open a window, and the window needs nothing but the display
            // settings: the main thread opens it first, while a worker makes the backend object, opens the log
            // and makes ready the statics and the stored settings, and starts the game's own preparations
            // (EngineOptions.whileWindowOpens). Opening the window touches none of them, and nothing else runs
            // until the worker is done (the game's preparations may go on until the first frame); the backend's
            // Init, which takes the window over, logs its lines after.
            _prepareFailure = null;
            _madeBackend = null;
            FinishGameWork();
            var worker = new Thread(PrepareWhileWindowOpens) { IsBackground = true, Name = "Boot" };
            worker.Start();
            Exception? failure = null;
            try { BackendFactory.OpenWindow(options); }
            catch (Exception e) { failure = e; }
            StartupTrace.Mark("window open");
            worker.Join();
            var made = _madeBackend;
            _madeBackend = null;
            failure ??= _prepareFailure;
            _prepareFailure = null;
            if (failure != null)
            {
                // Nothing starts: the audio device and the window, as far as they got, are closed again.
                FinishGameWork();
                try { made?.Dispose(); } catch (Exception e) { Log.Exception(e); }
                ReleaseCollections();
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
            }
            backend = made!;
            backend.Init(options);
        }
        else
        {
            Log.OpenFile(options.dataFolder);
            PrepareState();
            RunGameWork();
            backend = customBackend ?? new HeadlessBackend();
            backend.Init(options);
        }
        Screen.Update(backend.width, backend.height);
        Input.Reset();
        Cursor.Reset();
        Tweens.Reset();
        _systems.Clear();
        AddSystem(new UI.EventSystem());
        Audio.AudioSystem.Boot(backend);
        AddSystem(Audio.AudioSystem.instance!);
        stats.Reset();
        isRunning = true;
        StartupTrace.Mark("engine booted (audio open)");
    }

    /// <summary>
    /// Managed memory the start of a window may allocate before its first frame is drawn without a collection:
    /// decoded pictures, read records and compiled code come to some tens of megabytes, which would otherwise be
    /// collected once or twice on the way, each time pausing every thread (the frame thread too) for milliseconds.
    /// </summary>
    private const long StartupAllocationBudget = 32L << 20;

    private static void HoldCollections()
    {
        try { GC.TryStartNoGCRegion(StartupAllocationBudget); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException) { }
    }

    /// <summary>Lets collections run again (after the first frame, or at a shutdown before it); the start's garbage goes with the next one.</summary>
    private static void ReleaseCollections()
    {
        if (System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }

    private static IBackend? _madeBackend;
    private static Exception? _prepareFailure;
    // The game's start-up work while it may still run (a window's boot); the first frame or a shutdown waits for it.
    private static Task? _gameWork;

    private static void FinishGameWork()
    {
        var work = _gameWork;
        if (work == null) return;
        _gameWork = null;
        if (!work.IsCompleted) StartupTrace.Mark("waiting for the game's start-up work");
        work.GetAwaiter().GetResult();
    }

    private static void PrepareWhileWindowOpens()
    {
        try
        {
            if (options.holdCollectionsUntilFirstFrame) HoldCollections();
            // The log first, so that every line of the boot (the window's own among them) lands in its file.
            Log.OpenFile(options.dataFolder);
            StartupTrace.Mark("log open");
            ResetState();
            // The game's work needs the statics reset and the folders known, but not the stored settings: it runs
            // beside their loading, and so do the making of the backend object and the backend's own preparations.
            // The game's work may go on past the boot: the first frame waits for what is left of it.
            _gameWork = Task.Run(static () =>
            {
                RunGameWork();
                StartupTrace.Mark("the game's start-up work done");
            });
            var own = Task.Run(static () =>
            {
                var made = BackendFactory.CreateWindowed();
                BackendFactory.PrepareWhileWindowOpens(made, options);
                return made;
            });
            LoadStores();
            _madeBackend = own.GetAwaiter().GetResult();
            StartupTrace.Mark("prepared while the window opens");
        }
        catch (Exception e)
        {
            _prepareFailure = e;
        }
    }

    /// <summary>The game's start-up work; it only does ahead what would be done later, so its failure does not stop the boot.</summary>
    private static void RunGameWork()
    {
        try { options.whileWindowOpens?.Invoke(); }
        catch (Exception e) { Log.Error("The start-up preparation failed: " + e); }
    }

    /// <summary>
    /// Statics first, so that a boot after an earlier one in the same process starts as a new process would; then
    /// the data folder, the preferences and the online settings.
    /// </summary>
    private static void PrepareState()
    {
        ResetState();
        LoadStores();
    }

    private static void ResetState()
    {
        BootResets.RunAll();
        GameRandom.Seed(options.randomSeed);
        Time.Reset();
        Routines = new RoutineRunner();
        Directory.CreateDirectory(options.dataFolder);
        Application.Configure(options);
        StartupTrace.Mark("statics reset");
    }

    private static void LoadStores()
    {
        AtomicFile.RemoveLeftovers(options.dataFolder);
        Prefs.Load(Path.Combine(options.dataFolder, "prefs.json"));
        OnlineConfig.current = OnlineConfig.Load(options.dataFolder, options.noOnline);
        StartupTrace.Mark("prefs and online settings loaded");
    }

    public static void AddSystem(IEngineSystem system) => _systems.Add(system);
    public static T? GetSystem<T>() where T : class, IEngineSystem
    {
        for (int i = 0; i < _systems.Count; i++) if (_systems[i] is T t) return t;
        return null;
    }

    /// <summary>Asks the main loop to end after this frame.</summary>
    public static void RequestQuit() => _quitRequested = true;
    public static bool quitRequested => _quitRequested;

    /// <summary>Runs frames until quit is requested or the window closes.</summary>
    public static void Run()
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        while (!_quitRequested)
        {
            // The window's close button asks first: the backend reports it for the one frame it was pressed.
            if (backend.shouldClose && Application.ConfirmQuit()) break;
            float dt;
            if (options.fixedDeltaTime > 0) dt = options.fixedDeltaTime;
            else
            {
                double now = clock.Elapsed.TotalSeconds;
                dt = (float)Math.Min(now - last, 0.25);
                last = now;
            }
            Step(dt);
        }
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> unscaled seconds.</summary>
    public static void Step(float deltaSeconds)
    {
        if (_gameWork != null) FinishGameWork();
        long frameStart = Stopwatch.GetTimestamp();
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        Time.Advance(deltaSeconds);
        backend.PollInput();
        Screen.Update(backend.width, backend.height);
        Input.EndOfPoll();
        var profile = allocationProfile;
        if (profile != null) Charge(profile, "input", allocStart);
        long early = profile != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        if (SceneManager.HasPending) SceneManager.ProcessPending();
        StartNewComponents();
        MainThread.Drain();
        bool traced = StartupTrace.enabled && stats.frames == 0;
        if (traced) StartupTrace.Mark("first frame: scene built and started");
        if (profile != null) { Charge(profile, "start", early); early = GC.GetAllocatedBytesForCurrentThread(); }
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.EarlyUpdate());
        if (profile != null) Charge(profile, "systems (early)", early);
        for (int i = 0; i < _updatables.Count; i++)
        {
            var c = _updatables[i];
            if (!c._typeInfo.hasUpdate || !c._started || !c.isActiveAndEnabled) continue;
            long before = profile != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try { c.Update(); }
            catch (Exception e) { Log.Exception(e); }
            if (profile != null) Charge(profile, c._typeInfo.updateKey, before);
        }
        long mark = profile != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        Routines.Tick();
        if (profile != null) { Charge(profile, "routines", mark); mark = GC.GetAllocatedBytesForCurrentThread(); }
        Tweens.Tick();
        if (profile != null) Charge(profile, "tweens", mark);
        for (int i = 0; i < _updatables.Count; i++)
        {
            var c = _updatables[i];
            if (!c._typeInfo.hasLateUpdate || !c._started || !c.isActiveAndEnabled) continue;
            long before = profile != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try { c.LateUpdate(); }
            catch (Exception e) { Log.Exception(e); }
            if (profile != null) Charge(profile, c._typeInfo.lateUpdateKey, before);
        }
        mark = profile != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.LateTick());
        if (profile != null) { Charge(profile, "systems", mark); mark = GC.GetAllocatedBytesForCurrentThread(); }
        if (traced) StartupTrace.Mark("first frame: updated");
        try { Rendering.RenderPipeline.Render(backend); }
        catch (Exception e) { Log.Exception(e); }
        if (traced) StartupTrace.Mark("first frame: drawn");
        if (profile != null) Charge(profile, "render", mark);
        mark = profile != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        FlushDestroyed();
        if (stats.frames == 0) ReleaseCollections();
        try { frameEnded?.Invoke(); } catch (Exception e) { Log.Exception(e); }
        if (profile != null) Charge(profile, "end of frame", mark);
        stats.Record(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocStart);
    }

    /// <summary>When set, managed bytes allocated by each component type's calls and each engine phase add up here (diagnostics).</summary>
    public static Dictionary<string, long>? allocationProfile;

    private static void Charge(Dictionary<string, long> profile, string key, long before)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (bytes == 0) return;
        profile.TryGetValue(key, out long sum);
        profile[key] = sum + bytes;
    }

    private static void Guard(IEngineSystem s, Action<IEngineSystem> call)
    {
        try { call(s); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Stops the engine: destroys every object, stops the systems and saves the preference store.</summary>
    public static void Shutdown()
    {
        if (!isRunning) return;
        StartupTrace.Mark("shutdown");
        FinishGameWork();
        ReleaseCollections();
        try { quitting?.Invoke(); } catch (Exception e) { Log.Exception(e); }
        SceneManager.ResetAll(keepRegistrations: true);
        FlushDestroyed();
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.Shutdown());
        _systems.Clear();
        Tweens.Reset();
        Routines.StopAll();
        MainThread.Uninstall();
        _updatables.Clear();
        _newComponents.Clear();
        foreach (var c in _toStart) if (c != null) c._startQueued = false;
        _toStart.Clear();
        _deferred.Clear();
        _deferDepth = 0;
        // An unchanged store that is on disk already is not written again.
        if (Prefs.isDirty || Prefs.saveBlocked || !File.Exists(Path.Combine(options.dataFolder, "prefs.json"))) Prefs.Save();
        try { backend.Dispose(); } catch (Exception e) { Log.Exception(e); }
        frameEnded = null;
        quitting = null;
        isRunning = false;
        StartupTrace.Mark("engine shut down");
        Log.CloseFile();
    }

    // ----- creation -----

    internal static void BeginDeferredCreation() => _deferDepth++;

    internal static void EndDeferredCreation()
    {
        if (--_deferDepth > 0) return;
        _deferDepth = 0;
        // Creation steps run only now, so they see every value the builder set. A creation step may build
        // more objects (a template); those form their own batch.
        while (_deferred.Count > 0)
        {
            var batch = _deferred.ToArray();
            _deferred.Clear();
            for (int i = 0; i < batch.Length; i++)
            {
                var c = batch[i];
                if (c._destroyed || c.gameObject._destroyed) continue;
                if (c.gameObject.activeInHierarchy) RunCreation(c);
            }
        }
    }

    internal static Component AddComponent(GameObject obj, Component c)
    {
        if (obj._destroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{obj.name}'.");
        c.gameObject = obj;
        c._typeInfo = TypeInfoCache.For(c.GetType());
        c._executionOrder = c._typeInfo.executionOrder;
        c._creationIndex = _creationCounter++;
        foreach (var req in c._typeInfo.required)
        {
            bool has = false;
            for (int i = 0; i < obj._components.Count; i++) if (req.IsInstanceOfType(obj._components[i])) { has = true; break; }
            if (!has) obj.AddComponent(req);
        }
        obj._components.Add(c);
        _newComponents.Add(c);
        if (_deferDepth > 0) _deferred.Add(c);
        else if (obj.activeInHierarchy) RunCreation(c);
        return c;
    }

    private static void RunCreation(Component c)
    {
        if (!c._awoken)
        {
            c._awoken = true;
            try { c.Awake(); } catch (Exception e) { Log.Exception(e); }
        }
        if (c.enabled && !c._destroyed && c.gameObject.activeInHierarchy && !c._enableCalled)
        {
            c._enableCalled = true;
            QueueStart(c);
            try { c.OnEnable(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void RefreshEnableState(Component c)
    {
        if (!c._awoken || c._destroyed) return;
        bool shouldBe = c.enabled && c.gameObject.activeInHierarchy;
        if (shouldBe && !c._enableCalled)
        {
            c._enableCalled = true;
            QueueStart(c);
            try { c.OnEnable(); } catch (Exception e) { Log.Exception(e); }
        }
        else if (!shouldBe && c._enableCalled)
        {
            c._enableCalled = false;
            try { c.OnDisable(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void ActiveChanged(GameObject obj, bool nowActive)
    {
        if (!nowActive) Routines.StopOwnedBy(obj);
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            if (nowActive && !c._awoken)
            {
                if (_deferDepth > 0) { if (!_deferred.Contains(c)) _deferred.Add(c); }
                else RunCreation(c);
            }
            else RefreshEnableState(c);
        }
        var children = obj.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.activeSelf) ActiveChanged(child, nowActive);
        }
    }

    private static void StartNewComponents()
    {
        RegisterNewComponents();
        // Start may add components; those start in the same pass. Starts follow the execution order too.
        if (_toStart.Count > 1) _toStart.Sort(static (a, b) => a._executionOrder != b._executionOrder ? a._executionOrder.CompareTo(b._executionOrder) : a._creationIndex.CompareTo(b._creationIndex));
        int guard = 0;
        while (_toStart.Count > 0 && guard++ < 8)
        {
            bool any = false;
            for (int i = 0; i < _toStart.Count; i++)
            {
                var c = _toStart[i];
                _toStart[i] = null!;
                c._startQueued = false;
                // One that is not active now waits off the queue: it comes back when it is next enabled.
                if (c._destroyed || !c.isActiveAndEnabled || !c._awoken) continue;
                c._started = true;
                any = true;
                try { c.Start(); } catch (Exception e) { Log.Exception(e); }
            }
            _toStart.RemoveAll(static c => c == null);
            if (_newComponents.Count > 0)
            {
                RegisterNewComponents();
                continue;
            }
            if (!any) break;
        }
    }

    /// <summary>Puts components created since the last call into the per-frame list and the start queue.</summary>
    private static void RegisterNewComponents()
    {
        for (int i = 0; i < _newComponents.Count; i++)
        {
            var c = _newComponents[i];
            if (c._destroyed || c._registered) continue;
            c._registered = true;
            InsertSorted(c);
            QueueStart(c);
        }
        _newComponents.Clear();
    }

    /// <summary>
    /// Queues a registered component that has not started for the next start pass. Only components that are
    /// new or were just enabled are queued, so pooled objects waiting inactive cost nothing per frame.
    /// </summary>
    private static void QueueStart(Component c)
    {
        if (c._started || c._startQueued || !c._registered) return;
        c._startQueued = true;
        _toStart.Add(c);
    }

    private static void InsertSorted(Component c)
    {
        if (!c._typeInfo.hasUpdate && !c._typeInfo.hasLateUpdate) return;
        int lo = 0, hi = _updatables.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = _updatables[mid];
            if (m._executionOrder < c._executionOrder || (m._executionOrder == c._executionOrder && m._creationIndex < c._creationIndex)) lo = mid + 1;
            else hi = mid;
        }
        _updatables.Insert(lo, c);
    }

    // ----- destruction -----

    internal static void QueueDestroy(GameObject obj)
    {
        if (obj._destroyed || obj._destroyQueued) return;
        obj._destroyQueued = true;
        _destroyQueue.Add(obj);
    }

    internal static void QueueDestroy(Component c)
    {
        if (c._destroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    internal static void FlushDestroyed()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_updatablesDirty)
        {
            _updatables.RemoveAll(static c => c._destroyed);
            _updatablesDirty = false;
        }
    }

    internal static void DestroyNow(GameObject obj)
    {
        if (obj._destroyed) return;
        var children = obj.transform._children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].gameObject);
        Routines.StopOwnedBy(obj);
        for (int i = obj._components.Count - 1; i >= 0; i--) DestroyComponentNow(obj._components[i]);
        obj._destroyed = true;
        Tweens.CancelFor(obj);
        if (obj.transform.parent != null) obj.transform.parent._children.Remove(obj.transform);
        else obj.scene?.RemoveRoot(obj);
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        if (c._enableCalled)
        {
            c._enableCalled = false;
            try { c.OnDisable(); } catch (Exception e) { Log.Exception(e); }
        }
        Routines.StopOwnedBy(c);
        c._destroyed = true;
        if (c._awoken)
        {
            try { c.OnDestroy(); } catch (Exception e) { Log.Exception(e); }
        }
        c.gameObject._components.Remove(c);
        _updatablesDirty = true;
    }
}

/// <summary>Frame times and managed allocations per frame, for the --stats report.</summary>
public sealed class FrameStats
{
    private readonly List<float> _frameMs = new(1 << 16);
    /// <summary>Frame times of the counted frames only (those whose allocations count: the game's frames of play).</summary>
    private readonly List<float> _countedMs = new(1 << 16);
    private long _allocated;
    private int _allocFrames;
    /// <summary>Allocation counting starts when this is set (the game sets it after the first second of play).</summary>
    public bool countAllocations;

    public int frames { get; private set; }
    public IReadOnlyList<float> frameMs => _frameMs;
    /// <summary>Frame times of the frames counted since <see cref="ResetAllocations"/> (the game counts its frames of play).</summary>
    public IReadOnlyList<float> countedFrameMs => _countedMs;
    public double allocatedBytesPerFrame => _allocFrames == 0 ? 0 : (double)_allocated / _allocFrames;
    public int allocationFrames => _allocFrames;

    internal void Reset()
    {
        _frameMs.Clear();
        _countedMs.Clear();
        _allocated = 0;
        _allocFrames = 0;
        frames = 0;
        countAllocations = false;
    }

    public void ResetAllocations()
    {
        _allocated = 0;
        _allocFrames = 0;
        _countedMs.Clear();
    }

    internal void Record(double ms, long allocatedBytes)
    {
        frames++;
        if (_frameMs.Count < 1 << 20) _frameMs.Add((float)ms);
        if (countAllocations)
        {
            _allocated += allocatedBytes;
            _allocFrames++;
            if (_countedMs.Count < 1 << 20) _countedMs.Add((float)ms);
        }
    }

    /// <summary>Mean, median, 99th percentile and longest of every frame's time.</summary>
    public (double mean, double p50, double p99, double max) Summary() => Summarise(_frameMs);

    /// <summary>The same over the counted frames only (see <see cref="countedFrameMs"/>).</summary>
    public (double mean, double p50, double p99, double max) CountedSummary() => Summarise(_countedMs);

    private static (double mean, double p50, double p99, double max) Summarise(List<float> frameMs)
    {
        if (frameMs.Count == 0) return (0, 0, 0, 0);
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var v in sorted) sum += v;
        return (sum / sorted.Length, sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], sorted[^1]);
    }
}
