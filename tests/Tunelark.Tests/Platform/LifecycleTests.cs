/*
 * Pins down when components get their lifecycle calls and how scenes are loaded, replaced and
 * unloaded. Recorder components append each call to the shared Calls list, and tests compare that
 * list with the exact order expected. Scenes are registered as builder functions, and loads,
 * unloads and destruction take effect when the harness runs a frame. Tests that read Calls clear
 * it first, and again between phases, so each comparison covers one phase.
 */
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform;

public class LifecycleTests
{
    /// <summary>
    /// Static, so entries outlive a test. xUnit by default runs the tests of one class one after
    /// another, which keeps them from mixing their entries.
    /// </summary>
    private static readonly List<string> Calls = new();

    private class Recorder : Component
    {
        public string id = "";
        /// <summary>
        /// Awake writes this value into its entry, which shows whether the builder had set it
        /// before Awake ran.
        /// </summary>
        public int valueSetByBuilder;
        protected internal override void Awake() => Calls.Add($"{id}.Awake({valueSetByBuilder})");
        protected internal override void OnEnable() => Calls.Add($"{id}.OnEnable");
        protected internal override void Start() => Calls.Add($"{id}.Start");
        protected internal override void Update() => Calls.Add($"{id}.Update");
        protected internal override void LateUpdate() => Calls.Add($"{id}.LateUpdate");
        protected internal override void OnDisable() => Calls.Add($"{id}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{id}.OnDestroy");
    }

    /// <summary>
    /// Lower numbers run first, so Early goes ahead of Late in Start, Update and LateUpdate.
    /// </summary>
    [ExecutionOrder(-50)]
    private sealed class Early : Recorder { }

    [ExecutionOrder(50)]
    private sealed class Late : Recorder { }

    [Fact]
    public void Components_get_their_calls_in_order_and_by_execution_order()
    {
        Calls.Clear();
        using var h = new GameHarness(registerGameScenes: false);
        SceneManager.Register("Test", _ =>
        {
            // Late is created first on purpose, so creation order and execution order disagree and
            // the expected list can tell them apart.
            var late = new GameObject("a").AddComponent<Late>();
            late.id = "late";
            late.valueSetByBuilder = 7;
            var early = new GameObject("b").AddComponent<Early>();
            early.id = "early";
        });
        h.LoadScene("Test");
        // Awake and OnEnable follow creation order and wait for the builder to finish, hence the
        // 7. Start, Update and LateUpdate follow execution order, and each phase covers both
        // components before the next begins.
        Assert.Equal(new[] { "late.Awake(7)", "late.OnEnable", "early.Awake(0)", "early.OnEnable", "early.Start", "late.Start", "early.Update", "late.Update", "early.LateUpdate", "late.LateUpdate" }, Calls);

        Calls.Clear();
        var lateObj = GameObject.Find("a")!;
        lateObj.SetActive(false);
        // OnDisable comes within SetActive itself, before another frame runs.
        Assert.Equal(new[] { "late.OnDisable" }, Calls);
        h.Step();
        Assert.DoesNotContain("late.Update", Calls);

        Calls.Clear();
        // Destroy only marks the object. It still gets its updates in the next frame, and
        // OnDisable and OnDestroy follow after LateUpdate.
        Component.Destroy(GameObject.Find("b")!);
        Assert.Empty(Calls);
        h.Step();
        Assert.Equal(new[] { "early.Update", "early.LateUpdate", "early.OnDisable", "early.OnDestroy" }, Calls);
    }

    [Fact]
    public void Inactive_objects_are_created_when_first_activated()
    {
        Calls.Clear();
        using var h = new GameHarness(registerGameScenes: false);
        var obj = new GameObject("x");
        // The object is inactive before the component is added, so not even Awake may run until it
        // is activated.
        obj.SetActive(false);
        obj.AddComponent<Recorder>().id = "r";
        h.Step();
        Assert.Empty(Calls);
        obj.SetActive(true);
        h.Step();
        Assert.Equal(new[] { "r.Awake(0)", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Calls);
    }

    [Fact]
    public void A_component_starts_once_on_its_first_frame_active_and_enabled_however_long_it_waited()
    {
        Calls.Clear();
        using var h = new GameHarness(registerGameScenes: false);
        var pooled = new GameObject("pooled");
        pooled.AddComponent<Recorder>().id = "p";
        pooled.SetActive(false); // awake and enabled, then put away before its first frame, as a pool does
        var off = new GameObject("off").AddComponent<Recorder>();
        off.id = "off";
        off.enabled = false;
        h.Step(3);
        // The brief enabling must not leave a Start waiting that would then run on a disabled
        // component.
        off.enabled = true;
        off.enabled = false; // on and off again between two frames
        h.Step();
        Assert.DoesNotContain("p.Start", Calls);
        Assert.DoesNotContain("off.Start", Calls);

        Calls.Clear();
        pooled.SetActive(true);
        off.enabled = true;
        h.Step();
        // No Awake appears, as both had it when they were added. The two OnEnable calls come from
        // the lines above, before the frame, and the late Start still precedes the first Update.
        Assert.Equal(new[] { "p.OnEnable", "off.OnEnable", "p.Start", "off.Start", "p.Update", "off.Update", "p.LateUpdate", "off.LateUpdate" }, Calls);

        Calls.Clear();
        pooled.SetActive(false);
        pooled.SetActive(true);
        h.Step();
        // Switching off and on again repeats OnDisable and OnEnable but not Start, which comes
        // once in a component's life.
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "p.Update", "off.Update", "p.LateUpdate", "off.LateUpdate" }, Calls);
    }

    [Fact]
    public void Single_loads_replace_scenes_but_keep_survivors_and_additive_loads_stack()
    {
        using var h = new GameHarness(registerGameScenes: false);
        SceneManager.Register("One", _ =>
        {
            new GameObject("in-one");
            var keep = new GameObject("survivor");
            GameObject.DontDestroyOnLoad(keep);
        });
        SceneManager.Register("Two", _ => new GameObject("in-two"));
        SceneManager.Register("Stage", _ => new GameObject("stage-piece"));
        h.LoadScene("One");
        // The references are taken while scene One is loaded, so the objects' fate can be checked
        // after the scene is gone.
        var survivor = GameObject.Find("survivor")!;
        var inOne = GameObject.Find("in-one")!;
        h.LoadScene("Two");
        Assert.True(inOne.isDestroyed);
        Assert.False(survivor.isDestroyed);
        Assert.NotNull(GameObject.Find("in-two"));

        h.LoadScene("Stage");
        Assert.Null(GameObject.Find("in-two"));
        // Both loads wait for the same Step and run in the order asked: Two replaces Stage, then a
        // new Stage is added beside it, which makes two scenes.
        SceneManager.LoadScene("Two");
        SceneManager.LoadScene("Stage", LoadSceneMode.Additive);
        h.Step();
        Assert.NotNull(GameObject.Find("in-two"));
        Assert.NotNull(GameObject.Find("stage-piece"));
        Assert.Equal(2, SceneManager.sceneCount);
        SceneManager.UnloadSceneAsync("Stage");
        h.Step();
        Assert.Null(GameObject.Find("stage-piece"));
        Assert.NotNull(GameObject.Find("in-two"));
    }

    [Fact]
    public void Unknown_scene_is_logged_and_the_current_scene_stays()
    {
        using var h = new GameHarness(registerGameScenes: false);
        SceneManager.Register("Here", _ => new GameObject("here"));
        h.LoadScene("Here");
        // An unknown name throws nothing: the operation ends as both done and failed, and the
        // loaded scene is left alone.
        var op = SceneManager.LoadScene("Nowhere");
        h.Step();
        Assert.True(op.isDone && op.failed);
        Assert.NotNull(GameObject.Find("here"));
        Assert.True(Log.Contains("'Nowhere' couldn't be loaded"));
    }

    private sealed class Thrower : Component
    {
        public int updates;
        protected internal override void Update()
        {
            // Counted before the throw, so the total shows that the component is called again in
            // the next frame despite its exception.
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_and_the_frame_goes_on()
    {
        Calls.Clear();
        using var h = new GameHarness(registerGameScenes: false);
        // The thrower is created ahead of the recorder, so the recorder's update has to survive an
        // exception from earlier in the same frame.
        var t = new GameObject("t").AddComponent<Thrower>();
        new GameObject("r").AddComponent<Recorder>().id = "r";
        h.Step(2);
        Assert.Equal(2, t.updates);
        Assert.Equal(2, Calls.Count(c => c == "r.Update"));
        Assert.True(Log.Contains("boom"));
    }

    [Fact]
    public void Templates_build_under_a_parent_and_defer_creation()
    {
        Calls.Clear();
        using var h = new GameHarness(registerGameScenes: false);
        var parent = new GameObject("parent");
        // Takes sibling index 0, so the built object must come in at index 1, after the existing
        // child.
        new GameObject("first", parent.transform);
        var template = new Template("t", p =>
        {
            var o = new GameObject("made", p);
            var r = o.AddComponent<Recorder>();
            r.id = "made";
            r.valueSetByBuilder = 3;
            return o;
        });
        var made = template.Instantiate(parent.transform);
        Assert.Equal(1, made.transform.GetSiblingIndex());
        // The 3 shows that Awake waited for the template's builder to return, though no scene load
        // was involved.
        Assert.Equal("made.Awake(3)", Calls[0]);
    }
}
