/*
 * Pins down the order in which behaviours are woken, started, updated, disabled and destroyed, and
 * how routines and Instantiate behave along the way. Most tests build a scene in the TestScene
 * callback, let components write "label:Event" lines to a shared journal, then compare the journal
 * with an expected order. The journal is usually cleared between load and the frames under test,
 * so that only the later events are compared. The small behaviours nested here each override just
 * the callbacks their test needs.
 */
using System.Collections;

namespace TunnelSwing.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Scene_load_wakes_in_hierarchy_order_then_first_frame_runs_start_fixed_update_late()
    {
        var journal = new List<string>();
        using var game = new TestScene(_ =>
        {
            var a = new GameObject("a").AddComponent<Recorder>();
            // Journal and label are set after AddComponent, yet Awake is recorded with them:
            // during a load, waking waits until the whole scene has been built.
            a.journal = journal; a.label = "a";
            var child = new GameObject("b");
            child.transform.SetParent(a.transform);
            var b = child.AddComponent<Recorder>();
            b.journal = journal; b.label = "b";
            var hidden = new GameObject("c");
            hidden.SetActive(false);
            var c = hidden.AddComponent<Recorder>();
            c.journal = journal; c.label = "c";
        });
        // Nothing from c: an inactive object is not woken by the load.
        Assert.Equal(["a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable"], journal);

        journal.Clear();
        // One frame of 0.02 s holds exactly one physics step, so each FixedUpdate appears once.
        game.Frames(1, 0.02f);
        Assert.Equal(["a:Start", "b:Start", "a:FixedUpdate", "b:FixedUpdate", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate"], journal);
    }

    [Fact]
    public void Deactivating_disables_the_subtree_and_reactivating_enables_without_a_second_awake()
    {
        var journal = new List<string>();
        GameObject parent = null!;
        using var game = new TestScene(_ =>
        {
            parent = new GameObject("p");
            var child = new GameObject("c");
            child.transform.SetParent(parent.transform);
            var r = child.AddComponent<Recorder>();
            r.journal = journal; r.label = "c";
        });
        // Drops the Awake and OnEnable of the load; a second Awake would then show up in the
        // journal.
        journal.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        // Only the parent was switched, so both events reached the child through the hierarchy.
        Assert.Equal(["c:OnDisable", "c:OnEnable"], journal);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_starts_before_its_first_update()
    {
        var journal = new List<string>();
        GameObject hidden = null!;
        using var game = new TestScene(_ =>
        {
            hidden = new GameObject("h");
            hidden.SetActive(false);
            var r = hidden.AddComponent<Recorder>();
            r.journal = journal; r.label = "h";
        });
        game.Frames(2);
        Assert.Empty(journal);
        hidden.SetActive(true);
        // Both calls happen inside SetActive, before any frame runs; Start is left to the next
        // frame.
        Assert.Equal(["h:Awake", "h:OnEnable"], journal);
        journal.Clear();
        game.Frames(1);
        Assert.Equal("h:Start", journal[0]);
        Assert.Contains("h:Update", journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_then_compares_as_null()
    {
        var journal = new List<string>();
        using var game = new TestScene();
        var go = new GameObject("x");
        var r = go.AddComponent<Recorder>();
        r.journal = journal; r.label = "x";
        var killer = new GameObject("k").AddComponent<DestroyOnUpdate>();
        killer.victim = go;
        game.Frames(1);
        // Read inside the same Update that called Destroy, when the victim still compared as
        // alive.
        Assert.True(killer.stillAliveAfterDestroyCall);
        Assert.True(go == null);
        Assert.True(r == null);
        // The implicit conversion to bool follows the same rule as the comparison with null.
        Assert.False(go);
        // Only the tail is compared, because the victim may also have recorded its ordinary
        // callbacks in that frame.
        Assert.Equal(["x:OnDisable", "x:OnDestroy"], journal.TakeLast(2));
        Assert.Null(game.Scene.GetRootGameObjects().FirstOrDefault(o => o.name == "x"));
    }

    sealed class DestroyOnUpdate : Behaviour
    {
        public GameObject? victim;
        public bool stillAliveAfterDestroyCall;
        protected override void Update()
        {
            // The pattern test looks at the bare reference and bypasses the engine's equality,
            // which line by line below is what is being observed.
            if (victim is null) return;
            Destroy(victim);
            stillAliveAfterDestroyCall = victim != null;
            // Forgets the victim so that later updates neither destroy it twice nor overwrite the
            // recorded answer.
            victim = null;
        }
    }

    [Fact]
    public void Find_first_skips_inactive_objects_and_children_search_can_include_them()
    {
        using var game = new TestScene();
        var off = new GameObject("off");
        off.SetActive(false);
        var hidden = off.AddComponent<Recorder>();
        var on = new GameObject("on").AddComponent<Recorder>();
        // The inactive object was created first, so finding the second one shows that it was
        // skipped and not merely outrun.
        Assert.Same(on, EngineObject.FindFirstObjectByType<Recorder>());
        Assert.Null(off.GetComponentInChildren<Recorder>());
        Assert.Same(hidden, off.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Routine_first_step_runs_at_once_null_waits_a_frame_and_seconds_wait_scaled_time()
    {
        using var game = new TestScene();
        var host = new GameObject("h").AddComponent<Recorder>();
        var steps = new List<int>();
        IEnumerator Routine()
        {
            // Each entry is the frame number in which that part of the routine ran, so the list
            // shows both order and delay.
            steps.Add(Time.frameCount);
            yield return null;
            steps.Add(Time.frameCount);
            yield return new WaitForSeconds(0.5f);
            steps.Add(Time.frameCount);
        }
        var handle = host.StartCoroutine(Routine());
        // StartCoroutine runs the routine up to its first yield before returning, while the frame
        // count is still 0.
        Assert.Equal([0], steps);
        game.Frames(1, 0.1f);
        Assert.Equal([0, 1], steps);
        game.Frames(4, 0.1f);
        // The wait began in frame 1. Four more frames of 0.1 s make 0.4 s, still short of 0.5 s.
        Assert.Equal([0, 1], steps);
        game.Frames(1, 0.1f);
        // The fifth frame completes 0.5 s, so the last part runs in frame 1 + 5 = 6, and the
        // routine ends there.
        Assert.Equal([0, 1, 6], steps);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void Routines_stop_by_handle_and_when_their_object_is_deactivated()
    {
        using var game = new TestScene();
        var host = new GameObject("h").AddComponent<Recorder>();
        int a = 0, b = 0;
        // Never ends by itself; the yield hands control back after each tick, so the tick count is
        // one plus the frames lived through.
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var ha = host.StartCoroutine(Count(() => a++));
        host.StartCoroutine(Count(() => b++));
        game.Frames(2);
        host.StopCoroutine(ha);
        game.Frames(2);
        // One tick at the start and two frames make 3; after the stop a stays there while b goes
        // on to 1 + 2 + 2 = 5.
        Assert.Equal(3, a);
        Assert.Equal(5, b);
        host.gameObject.SetActive(false);
        host.gameObject.SetActive(true);
        game.Frames(2);
        // Reactivating the object does not resume the routine that deactivation stopped.
        Assert.Equal(5, b);
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_references_inside_it()
    {
        using var game = new TestScene();
        var template = new GameObject("T");
        var child = new GameObject("child");
        child.transform.SetParent(template.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var outside = new GameObject("outside");
        var holder = template.AddComponent<Holder>();
        holder.inside = child;
        holder.insideComponent = child.transform;
        holder.outsideObject = outside;
        holder.list = [child, outside];
        holder.points = [Vector3.One];
        // The copy takes over the inactive state, which is checked at the end.
        template.SetActive(false);

        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        // Given a component, Instantiate copies the whole object it sits on and returns the
        // matching component of the copy.
        var copy = EngineObject.Instantiate(holder, parent.transform);

        Assert.NotSame(holder, copy);
        Assert.Equal("T(Clone)", copy.gameObject.name);
        Assert.Same(parent.transform, copy.transform.parent);
        var copiedChild = copy.transform.GetChild(0).gameObject;
        // References into the template's own tree must point to the copied counterparts; otherwise
        // a clone would act on its template. References to objects outside the tree stay as they
        // were, also within lists.
        Assert.Same(copiedChild, copy.inside);
        Assert.Same(copiedChild.transform, copy.insideComponent);
        Assert.Same(outside, copy.outsideObject);
        Assert.Equal([copiedChild, outside], copy.list);
        // The array is a new one, so writing a point in the copy leaves the template's points
        // alone.
        Assert.NotSame(holder.points, copy.points);
        // The child keeps its local (1, 2, 3) under a parent at (10, 0, 0), which gives (11, 2,
        // 3).
        Assert.Equal(new Vector3(11, 2, 3), copiedChild.transform.position);
        Assert.False(copy.gameObject.activeSelf);
    }

    /// <summary>Starts and gets LateUpdate, but has no Update.</summary>
    sealed class LateOnly : Behaviour
    {
        public List<string> journal = new();
        public string label = "";
        protected override void Start() => journal.Add(label + ":Start");
        protected override void LateUpdate() => journal.Add(label + ":LateUpdate");
    }

    /// <summary>Has Start alone.</summary>
    sealed class StartOnly : Behaviour
    {
        public List<string> journal = new();
        public string label = "";
        protected override void Start() => journal.Add(label + ":Start");
    }

    /// <summary>In one Update (the frame given) activates an object or enables a behaviour, or adds one.</summary>
    sealed class Switcher : Behaviour
    {
        public List<string> journal = new();
        public int frame;
        public Action act = () => { };
        int _frames;
        protected override void Update()
        {
            journal.Add("switch:Update");
            // Counted up before the comparison, so frame = 3 means the third Update, and act runs
            // once only.
            if (++_frames == frame) act();
        }
        protected override void LateUpdate() => journal.Add("switch:LateUpdate");
    }

    // A behaviour switched on in the middle of a frame starts where a walk of every behaviour in wake order meets it:
    // in the same loop when it woke after the one that switched it on, in the next loop when it woke before.
    [Theory]
    [InlineData("late-after-activated", new[] { "switch:Update", "t:Start", "r:Update", "switch:LateUpdate", "t:LateUpdate", "r:LateUpdate" })]
    [InlineData("late-before-activated", new[] { "switch:Update", "r:Update", "t:Start", "t:LateUpdate", "switch:LateUpdate", "r:LateUpdate" })]
    [InlineData("start-only-after-enabled", new[] { "switch:Update", "t:Start", "r:Update", "switch:LateUpdate", "r:LateUpdate" })]
    [InlineData("start-only-before-enabled", new[] { "switch:Update", "r:Update", "t:Start", "switch:LateUpdate", "r:LateUpdate" })]
    [InlineData("late-added", new[] { "switch:Update", "r:Update", "switch:LateUpdate", "r:LateUpdate", "t:Start", "t:LateUpdate" })]
    public void A_behaviour_switched_on_in_a_frame_starts_where_the_walk_of_every_behaviour_meets_it(string scenario, string[] expected)
    {
        var journal = new List<string>();
        Switcher switcher = null!;
        using var game = new TestScene(_ =>
        {
            // The scenario name selects the set-up: "before" or "after" sets the wake order of
            // target and switcher, "late" or "start-only" the type of the target, and "added"
            // leaves the target to be created during the frame.
            bool before = scenario.Contains("before");
            GameObject? target = null;
            // Creation order decides wake order here, so the target must be made ahead of the
            // switcher in this case and behind it in the other.
            if (before) target = new GameObject("t");
            switcher = new GameObject("switch").AddComponent<Switcher>();
            switcher.journal = journal;
            switcher.frame = 3;
            if (!before && !scenario.Contains("added")) target = new GameObject("t");
            var recorder = new GameObject("r").AddComponent<Recorder>();
            recorder.journal = journal;
            recorder.label = "r";
            // Must be tested before the plain "late" prefix, which this name matches as well;
            // there the target would still be null.
            if (scenario.StartsWith("late-added"))
            {
                switcher.act = () =>
                {
                    // Added while the Update loop is running, the new behaviour is not met by that
                    // loop. It starts in the LateUpdate loop, after r, which woke earlier.
                    var added = new GameObject("t").AddComponent<LateOnly>();
                    added.journal = journal;
                    added.label = "t";
                };
                return;
            }
            if (scenario.StartsWith("late"))
            {
                var late = target!.AddComponent<LateOnly>();
                late.journal = journal;
                late.label = "t";
                // Awake, and then switched off before it could start.
                switcher.act = () => target.SetActive(true);
            }
            else
            {
                var only = target!.AddComponent<StartOnly>();
                only.journal = journal;
                only.label = "t";
                switcher.act = () => only.enabled = true;
            }
        });
        // Woken by the load, switched off before the first frame, so never started.
        var t = game.Scene.GetRootGameObjects().FirstOrDefault(g => g.name == "t");
        // In the added case no target may exist yet, since it is created only in the third frame.
        if (scenario.StartsWith("late-added")) Assert.Null(t);
        else if (scenario.StartsWith("late")) t!.SetActive(false);
        else t!.GetComponent<StartOnly>()!.enabled = false;
        // Uses up frames 1 and 2, so the starts of switcher and recorder are over and the next
        // frame is the one in which the switcher acts.
        game.Frames(2);
        journal.Clear();

        game.Frames(1);

        // Physics steps are left out because their number depends on the frame time, which is not
        // the subject here.
        Assert.Equal(expected, journal.Where(e => !e.EndsWith("FixedUpdate")));
    }

    /// <summary>
    /// Carries one reference of each kind that a copy has to treat differently: into the tree, out
    /// of it, in a list, and plain values in an array.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public GameObject? inside, outsideObject;
        public Transform? insideComponent;
        public List<GameObject> list = new();
        public Vector3[] points = [];
    }
}
