/*
 * Checks the order and timing of component callbacks, scene loads, coroutines, parenting and
 * look-ups by building small worlds and stepping them frame by frame. Each test makes its own
 * TestWorld, adds probe components and moves time on only through Step. The probes write down what
 * the engine calls on them, and the assertions compare that record with an expected sequence or
 * frame number. Recorder's log is static and shared by its instances, so the tests that read it
 * clear it first, while Waiter and StartsInUpdate keep their records per instance.
 */
using System.Collections;
using System.Numerics;

namespace Hollerun.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Logs each callback as its tag, a dot and the callback's name, so that one list shows the
    /// order across several objects. The tag must be set before Awake runs, or the first entries
    /// carry an empty one.
    /// </summary>
    internal sealed class Recorder : Component
    {
        public static readonly List<string> Log = new();
        public string Tag = "";

        /// <summary>
        /// The field initializer above runs before this body, so Log already exists when its Clear
        /// is handed over. A static constructor runs once per process, which makes this a single
        /// registration however many recorders are made.
        /// </summary>
        static Recorder() => Runtime.OnInstall(Log.Clear);
        protected internal override void Awake() => Log.Add(Tag + ".Awake");
        protected internal override void OnEnable() => Log.Add(Tag + ".OnEnable");
        protected internal override void Start() => Log.Add(Tag + ".Start");
        protected internal override void Update() => Log.Add(Tag + ".Update");
        protected internal override void LateUpdate() => Log.Add(Tag + ".LateUpdate");
        protected internal override void OnDisable() => Log.Add(Tag + ".OnDisable");
        protected internal override void OnDestroy() => Log.Add(Tag + ".OnDestroy");
        protected internal override void OnApplicationPause(bool p) => Log.Add(Tag + ".Pause " + p);
        protected internal override void OnApplicationFocus(bool f) => Log.Add(Tag + ".Focus " + f);
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var t = new TestWorld();
        Recorder.Log.Clear();
        var go = t.Object("a");
        // The tag is set in the callback because outside a build Awake and OnEnable run within
        // AddComponent itself; a tag set on the returned component would miss both. Start waits
        // for the first step.
        go.AddComponent<Recorder>(r => r.Tag = "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Log);
        t.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Recorder.Log);

        Recorder.Log.Clear();
        // Pause and focus reach the component during these calls, not in the next step, so they
        // come before Update in the expected list.
        t.World.SendApplicationPause(true);
        t.World.SendApplicationFocus(false);
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        Assert.Same(go, GameObject.Find("a"));
        t.Step();
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
        // The destroyed object still updated in the frame of the request, then went away.
        Assert.Equal(new[] { "a.Pause True", "a.Focus False", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Recorder.Log);
    }

    /// <summary>Hides another object when it wakes, as a row that shows only with more than one choice does.</summary>
    internal sealed class HidesOnWake : Component
    {
        public GameObject? other;
        protected internal override void Awake() => other?.SetActive(false);
    }

    /// <summary>
    /// An object that wakes up while its panel is activated and hides another object starts a second activation pass
    /// inside the first: the components after it in the panel still wake, start and update.
    /// </summary>
    [Fact]
    public void A_component_that_hides_an_object_when_it_wakes_does_not_keep_the_rest_of_the_panel_asleep()
    {
        var t = new TestWorld();
        Recorder.Log.Clear();
        GameObject panel = null!;
        t.World.Build(() =>
        {
            panel = t.Object("panel");
            var row = t.Object("row", panel);
            var button = t.Object("button", row);
            // The row hides its own child, so the nested pass runs while the panel's activation is
            // still part way through. The recorder sits on a later sibling, which that activation
            // has yet to reach.
            row.AddComponent<HidesOnWake>(h => h.other = button);
            var after = t.Object("after", panel);
            after.AddComponent<Recorder>(r => r.Tag = "after");
            // Switched off inside the build, before the deferred Awake calls run, so nothing has
            // woken when the log is checked after the first step.
            panel.SetActive(false);
        });
        t.Step();
        Assert.Empty(Recorder.Log);
        panel.SetActive(true);
        t.Step();
        Assert.Equal(new[] { "after.Awake", "after.OnEnable", "after.Start", "after.Update", "after.LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void Components_of_a_build_awake_after_the_build_and_inactive_ones_on_activation()
    {
        var t = new TestWorld();
        Recorder.Log.Clear();
        GameObject hidden = null!;
        t.World.Build(() =>
        {
            var a = t.Object("a");
            var r = a.AddComponent<Recorder>();
            r.Tag = "late-field"; // set after AddComponent, seen by Awake because the build defers it
            hidden = t.Object("hidden");
            hidden.SetActive(false);
            hidden.AddComponent<Recorder>(x => x.Tag = "h");
            Assert.Empty(Recorder.Log);
        });
        Assert.Equal(new[] { "late-field.Awake", "late-field.OnEnable" }, Recorder.Log);
        t.Step();
        Assert.DoesNotContain("h.Awake", Recorder.Log);
        hidden.SetActive(true);
        t.Step();
        Assert.Contains("h.Awake", Recorder.Log);
        Assert.Contains("h.Start", Recorder.Log);
        // The search for the last update also proves that there was one: without it LastIndexOf
        // gives -1 and the comparison fails.
        Assert.True(Recorder.Log.IndexOf("h.Start") < Recorder.Log.LastIndexOf("h.Update"));
    }

    [Fact]
    public void Scene_load_destroys_everything_not_marked_to_survive()
    {
        var t = new TestWorld();
        t.World.RegisterScene("One", w => new GameObject("in-one", w));
        t.World.RegisterScene("Two", w => new GameObject("in-two", w));
        t.World.LoadSceneNow("One");
        var keeper = t.Object("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        t.World.LoadScene("Two");
        Assert.NotNull(GameObject.Find("in-one")); // happens at the end of the frame
        t.Step();
        Assert.Null(GameObject.Find("in-one"));
        Assert.NotNull(GameObject.Find("in-two"));
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.Equal("Two", t.World.ActiveSceneName);
    }

    private sealed class Waiter : Component
    {
        public readonly List<(string what, int frame)> Marks = new();
        public IEnumerator Seconds(float s)
        {
            yield return new WaitForSeconds(s);
            Marks.Add(("seconds", Time.frameCount));
        }
        public IEnumerator OneFrame()
        {
            Marks.Add(("before", Time.frameCount));
            yield return null;
            Marks.Add(("after", Time.frameCount));
        }
    }

    /// <summary>
    /// A frame lasts 1/60 of a game second here, so 0.5 s takes 30 frames. Started after frame 1,
    /// that wait is still pending after 29 more steps and ends in frame 31, which is 1 + frames.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0.3f, 18)]
    [InlineData(1.0f, 60)]
    public void Waits_count_game_seconds(float seconds, int frames)
    {
        var t = new TestWorld();
        var w = t.Object("w").AddComponent<Waiter>();
        t.Step(); // frame 1
        w.StartCoroutine(w.Seconds(seconds));
        t.Step(frames - 1);
        Assert.Empty(w.Marks);
        t.Step();
        Assert.Equal(new[] { ("seconds", 1 + frames) }, w.Marks);
    }

    [Fact]
    public void Waits_stand_still_at_time_scale_zero_and_one_frame_waits_do_not()
    {
        var t = new TestWorld();
        var w = t.Object("w").AddComponent<Waiter>();
        t.Step();
        Time.timeScale = 0;
        w.StartCoroutine(w.Seconds(0.1f));
        w.StartCoroutine(w.OneFrame());
        t.Step(120);
        // StartCoroutine runs the body up to its first yield at once, hence "before" in frame 1.
        // The null wait ends in frame 2 despite the zero scale, while the 0.1 s wait has not moved
        // in 120 frames.
        Assert.Equal(new[] { ("before", 1), ("after", 2) }, w.Marks);
        Time.timeScale = 1;
        t.Step(6);
        Assert.Contains(w.Marks, m => m.what == "seconds");
    }

    /// <summary>Starts one routine from its update in the frame it is told to, as a round's game-over code does.</summary>
    private sealed class StartsInUpdate : Component
    {
        public readonly List<int> Resumed = new();
        /// <summary>
        /// No frame has the number -1, so nothing starts until a test sets a real one.
        /// </summary>
        public int StartInFrame = -1;
        public float? Wait;
        protected internal override void Update()
        {
            if (Time.frameCount == StartInFrame) StartCoroutine(Body());
        }
        private IEnumerator Body()
        {
            if (Wait is { } s) yield return new WaitForSeconds(s);
            else yield return null;
            Resumed.Add(Time.frameCount);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(null)]
    public void A_routine_started_in_a_frame_resumes_from_a_zero_wait_in_the_next_frame(float? wait)
    {
        var t = new TestWorld();
        var c = t.Object("starter").AddComponent<StartsInUpdate>();
        c.Wait = wait;
        t.Step(2);
        // Two frames have run, so the routine starts in the update of frame 3 and must resume in
        // frame 4, not later in frame 3.
        c.StartInFrame = Time.frameCount + 1;
        t.Step();
        Assert.Empty(c.Resumed);
        t.Step();
        Assert.Equal(new[] { c.StartInFrame + 1 }, c.Resumed);
    }

    [Fact]
    public void A_routine_stops_with_its_component()
    {
        var t = new TestWorld();
        var go = t.Object("w");
        var w = go.AddComponent<Waiter>();
        w.StartCoroutine(w.Seconds(0.2f));
        EngineObject.Destroy(w);
        // The 0.2 s wait would end after 12 frames, so 30 are enough to show a routine that
        // outlived its component.
        t.Step(30);
        Assert.Empty(w.Marks);
        Assert.Equal(0, t.World.RoutineCount);
    }

    /// <summary>
    /// In the second case the parent is at (10, -3) with scale 2, so a child at world (-4, 7) needs
    /// the local position (-7, 5): 10 - 14 = -4 and -3 + 10 = 7. Positions are compared to four
    /// decimals because the conversion can round.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 5f, 2f)]
    [InlineData(10f, -3f, 2f, -4f, 7f)]
    [InlineData(-2.5f, 1f, 0.5f, 3f, 3f)]
    public void Reparenting_keeps_the_world_position(float px, float py, float pscale, float cx, float cy)
    {
        var t = new TestWorld();
        var parent = t.Object("parent");
        parent.transform.localPosition = new Vector3(px, py, 0);
        parent.transform.localScale = new Vector3(pscale, pscale, 1);
        var child = t.Object("child");
        child.transform.position = new Vector3(cx, cy, 0);
        child.transform.SetParent(parent.transform);
        Assert.Equal(cx, child.transform.position.X, 4);
        Assert.Equal(cy, child.transform.position.Y, 4);
        Assert.Same(child.transform, parent.transform.GetChild(parent.transform.childCount - 1));
        child.transform.SetParent(null);
        Assert.Equal(cx, child.transform.position.X, 4);
        Assert.Equal(cy, child.transform.position.Y, 4);
    }

    private sealed class Marker : Component { }

    [Fact]
    public void Look_ups_skip_inactive_objects_unless_asked()
    {
        var t = new TestWorld();
        var root = t.Object("root");
        var off = t.Object("off", root);
        var inner = t.Object("inner", off);
        inner.AddComponent<Marker>();
        // Only the middle object is switched off. The inner one keeps its own flag, so activeSelf
        // stays true while activeInHierarchy turns false, and the look-ups go by the latter.
        off.SetActive(false);
        Assert.Null(GameObject.Find("inner"));
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.NotNull(root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Same(inner, t.World.Find("inner", includeInactive: true));
        Assert.Single(t.World.FindObjectsOfType<Marker>(includeInactive: true));
        Assert.Empty(t.World.FindObjectsOfType<Marker>(includeInactive: false));
        Assert.False(inner.activeInHierarchy);
        Assert.True(inner.activeSelf);
    }
}
