/*
 * Pins down when the engine calls the hooks of a behaviour and when objects appear and vanish.
 * Small behaviours record, count, switch, throw or load a scene inside their hooks, and the tests
 * run single frames and compare the result with the expected order. Objects become live as their
 * component is added, unless they are inactive or inside a batch; destruction and scene loads
 * asked for during play wait for the end of the frame. Creation order matters in several tests,
 * because it decides who runs first within a pass.
 */
namespace Loghaul.Engine.Tests;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// Writes the name of each hook to a list. The list and the prefix can be replaced, so several
    /// recorders can share one list and still be told apart.
    /// </summary>
    internal sealed class Recorder : Behaviour
    {
        public List<string> log = [];
        public string id = "";
        private void Add(string s) => log.Add(id + s);
        public override void Awake() => Add("Awake");
        public override void OnEnable() => Add("OnEnable");
        public override void Start() => Add("Start");
        public override void FixedUpdate() => Add("FixedUpdate");
        public override void Update() => Add("Update");
        public override void LateUpdate() => Add("LateUpdate");
        public override void OnDisable() => Add("OnDisable");
        public override void OnDestroy() => Add("OnDestroy");
        public override void OnApplicationQuit() => Add("OnApplicationQuit");
    }

    [Fact]
    public void Hooks_run_in_frame_order()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        GameLoop.Frame(0.02f);
        GameLoop.Frame(0.02f);
        // The object still runs all its hooks in the third frame and only then gets OnDisable and
        // OnDestroy. In the first frame FixedUpdate comes before Start, which waits for the first
        // Update.
        SceneObject.Destroy(o);
        Assert.True(SceneObject.Alive(o) == false && !o.isDestroyed); // pending until the end of the frame
        GameLoop.Frame(0.02f);
        Assert.True(o.isDestroyed);
        Assert.Equal(new[]
        {
            "Awake", "OnEnable",
            "FixedUpdate", "Start", "Update", "LateUpdate",
            "FixedUpdate", "Update", "LateUpdate",
            "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy",
        }, r.log);
    }

    /// <summary>
    /// Applies both switches again in each Update, so its targets must be changed before the next
    /// frame.
    /// </summary>
    internal sealed class Switcher : Behaviour
    {
        public Behaviour? off, on;
        public override void Update()
        {
            if (off != null) off.enabled = false;
            if (on != null) on.enabled = true;
        }
    }

    internal sealed class UpdateOnly : Behaviour
    {
        public int updates;
        public override void Update() => updates++;
    }

    internal sealed class LateOnly : Behaviour
    {
        public int lates;
        public override void LateUpdate() => lates++;
    }

    [Fact]
    public void A_behaviour_switched_off_in_a_pass_misses_it_and_one_switched_on_joins_the_next_pass()
    {
        // The switcher is created first so that its Update runs ahead of the one it switches off.
        var switcher = new SceneObject("switcher").AddComponent<Switcher>();
        var updates = new SceneObject("updates").AddComponent<UpdateOnly>();
        // The callback disables the component during its creation, so it starts switched off.
        var lates = new SceneObject("lates").AddComponent<LateOnly>(l => l.enabled = false);
        switcher.off = updates;
        switcher.on = lates;
        GameLoop.Frame(0.02f);
        Assert.Equal(0, updates.updates);
        Assert.Equal(1, lates.lates); // enabled during the per-frame pass, in time for the late one
        // In this frame the late counter is switched off before its pass and stays at 1. The other
        // is enabled during the Update pass but only joins the next one, so its first count comes
        // a frame later.
        switcher.off = lates;
        switcher.on = updates;
        GameLoop.Frame(0.02f);
        Assert.Equal(0, updates.updates); // switched back on after its place in this frame's pass
        Assert.Equal(1, lates.lates);
        GameLoop.Frame(0.02f);
        Assert.Equal(1, updates.updates);
    }

    [Fact]
    public void Frames_of_behaviours_and_routines_allocate_nothing_in_the_loop()
    {
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent<Ticker>();
            o.AddComponent<LateOnly>();
        }
        // Warms up first: Start runs and each routine is created here, so that the measured frames
        // show only the running cost.
        HeadlessHost.RunFrames(10);
        // Least stops early once a run allocates nothing, so the runs are counted to know how many
        // frames to expect: 10 + 50 for each.
        int runs = 0;
        long allocated = Allocations.Least(() => { runs++; HeadlessHost.RunFrames(50); });
        Assert.Equal(0, allocated);
        Assert.All(SceneObject.FindObjectsOfType<Ticker>(), t => Assert.Equal(10 + 50 * runs, t.frames));
    }

    internal sealed class Ticker : Behaviour
    {
        public int frames, steps;
        public override void Start() => StartRoutine(EveryStep());
        public override void Update() => frames++;
        public override void FixedUpdate() { }

        /// <summary>
        /// Yields one shared instance, so waiting costs no new object per step.
        /// </summary>
        private System.Collections.IEnumerator EveryStep()
        {
            while (true)
            {
                steps++;
                yield return WaitForNextStep.Instance;
            }
        }
    }

    [Fact]
    public void Inactive_objects_wait_and_batches_defer_creation_until_fields_are_linked()
    {
        var shared = new List<string>();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.transform);
        var r = child.AddComponent<Recorder>();
        // Works only because Awake is still waiting for the inactive parent; otherwise its entry
        // would be in the old list.
        r.log = shared;
        Assert.Empty(shared);
        Assert.False(child.activeInHierarchy);
        Assert.Null(SceneObject.Find("child"));

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, shared);

        // Switching the component or its parent repeats only OnEnable and OnDisable; Awake has run
        // once and does not come again.
        r.enabled = false;
        r.enabled = true;
        parent.SetActive(false);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "OnDisable" }, shared);

        var late = new List<string>();
        // Awake and OnEnable wait until the batch is disposed, so lists and prefixes can be set
        // first. They then run object by object, both for a before any for b.
        using (Scene.Batch())
        {
            var a = new SceneObject("a").AddComponent<Recorder>();
            a.log = late;
            a.id = "a.";
            var b = new SceneObject("b").AddComponent<Recorder>();
            b.log = late;
            b.id = "b.";
            Assert.Empty(late);
        }
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, late);
    }

    [Fact]
    public void A_destroyed_subtree_is_gone_for_look_ups_at_once_and_leaves_at_the_end_of_the_frame()
    {
        var load = new SceneObject("load");
        var piece = new SceneObject("piece", load.transform);
        // Only the parent is destroyed; the child counts as dead at once but keeps its state until
        // the frame ends.
        SceneObject.Destroy(load);
        Assert.False(SceneObject.Alive(piece)); // a child of a destroyed object is going too
        Assert.False(piece.isDestroyed);
        GameLoop.Frame(0.02f);
        Assert.True(piece.isDestroyed);
    }

    [Fact]
    public void Quit_tells_everyone_then_tears_down()
    {
        var r = new SceneObject("o").AddComponent<Recorder>();
        GameLoop.Frame(0.02f);
        // Drops the entries of the first frame, so that only what quitting causes is compared.
        r.log.Clear();
        GameLoop.Quit();
        Assert.Equal(new[] { "OnApplicationQuit", "OnDisable", "OnDestroy" }, r.log);
    }

    [Fact]
    public void Objects_are_found_by_name_and_tag_and_survive_scene_loads_when_marked()
    {
        SceneManager.Register("one", () =>
        {
            new SceneObject("truck") { tag = "Player" };
            var keeper = new SceneObject("ads");
            SceneObject.DontDestroyOnLoad(keeper);
        });
        SceneManager.Register("two", () => new SceneObject("menu"));
        // Outside a frame the load happens at once, so the look-ups below need no frame in
        // between.
        SceneManager.LoadScene("one");
        Assert.NotNull(SceneObject.Find("truck"));
        Assert.Single(SceneObject.FindAllWithTag("Player"));

        var loader = SceneObject.Find("ads")!.AddComponent<Loader>();
        GameLoop.Frame(0.02f);
        Assert.True(loader.truckSeenAfterRequest); // a load asked for during a frame happens at its end
        Assert.Null(SceneObject.Find("truck"));
        Assert.NotNull(SceneObject.Find("ads"));
        Assert.NotNull(SceneObject.Find("menu"));
        Assert.Equal("two", SceneManager.activeSceneName);

        using var log = EngineLog.Capture();
        // An unknown name logs an error and leaves the current scene standing.
        SceneManager.LoadScene("nowhere");
        Assert.Equal("two", SceneManager.activeSceneName);
        Assert.True(log.Contains(LogLevel.Error, "nowhere"));
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_others_go_on()
    {
        // Created before the recorder, so its exception comes earlier in the pass; if it ended the
        // pass, the recorder would have no Update entry.
        var bad = new SceneObject("bad").AddComponent<Thrower>();
        var good = new SceneObject("good").AddComponent<Recorder>();
        using var log = EngineLog.Capture();
        GameLoop.Frame(0.02f);
        Assert.Contains("Update", good.log);
        Assert.True(log.Contains(LogLevel.Error, "Thrower"));
        Assert.NotNull(bad);
    }

    internal sealed class Loader : Behaviour
    {
        public bool truckSeenAfterRequest;

        public override void Update()
        {
            SceneManager.LoadScene("two");
            // Looks right after the request: finding the truck shows that the old scene is still
            // there for the rest of the frame.
            truckSeenAfterRequest = SceneObject.Find("truck") != null;
        }

        /// <summary>
        /// Its object survives the load, so without this it would ask for the scene again in the
        /// next frame.
        /// </summary>
        public override void LateUpdate() => enabled = false;
    }

    internal sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Templates_make_fresh_copies_at_a_pose_under_a_parent()
    {
        // The factory runs once per Instantiate, which gives each copy its own child, recorder and
        // tag.
        var template = new Template("log", () =>
        {
            var o = new SceneObject("log") { tag = "Cargo" };
            new SceneObject("mesh", o.transform);
            o.AddComponent<Recorder>();
            return o;
        });
        var bed = new SceneObject("bed");
        bed.transform.position = new System.Numerics.Vector3(0, 2, 0);
        var a = template.Instantiate(new System.Numerics.Vector3(1, 3, 0), System.Numerics.Quaternion.Identity, bed.transform);
        var b = template.Instantiate(new System.Numerics.Vector3(-1, 3, 0), System.Numerics.Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Same(bed.transform, a.transform.parent);
        // The pose is given in world space: (1, 3, 0) under a bed at (0, 2, 0) becomes local (1,
        // 1, 0).
        Assert.Equal(new System.Numerics.Vector3(1, 1, 0), a.transform.localPosition);
        Assert.Equal(new[] { "Awake", "OnEnable" }, a.GetComponent<Recorder>()!.log);
        Assert.NotNull(a.transform.Find("mesh"));
        // Exactly the two copies are found, so the template itself adds no tagged object to the
        // scene.
        Assert.Equal(2, SceneObject.FindAllWithTag("Cargo").Length);
    }
}
