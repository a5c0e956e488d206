/*
 * Plants an exception in one component callback or coroutine at a time and checks what the runtime
 * does with it under each FaultPolicy. FaultStage builds a scene with a Faulty component and a
 * Bystander after it, and Provoke triggers the chosen callback and steps three frames. Under
 * LogAndDisable the tests expect one error, a disabled component and a bystander that missed no
 * frame; under Rethrow they expect the exception to reach the caller and nothing to be logged. A
 * failed coroutine differs: it ends alone, and its behaviour stays enabled.
 */
using System.Collections;
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Engine.Tests;

/// <summary>
/// A type of its own lets Assert.Throws, which wants the exact type, tell the planted exception
/// from any other failure.
/// </summary>
sealed class PlantedFault(string callback) : Exception("planted in " + callback);

/// <summary>Throws in the callback named by <see cref="failIn"/>, and counts what it was sent.</summary>
sealed class Faulty : Behaviour, IPointerDownHandler
{
    /// <summary>
    /// The empty string matches no callback, so a component is harmless until this is set, and
    /// clearing it disarms the component again.
    /// </summary>
    public string failIn = "";
    public int enables, disables, updates;

    void Fail(string callback)
    {
        if (callback == failIn) throw new PlantedFault(callback);
    }

    protected override void Awake() => Fail(nameof(Awake));
    /// <summary>
    /// The count goes up before the throw, so a call that fails is counted too; OnDisable does the
    /// same.
    /// </summary>
    protected override void OnEnable() { enables++; Fail(nameof(OnEnable)); }
    protected override void Start() => Fail(nameof(Start));
    protected override void Update() { updates++; Fail(nameof(Update)); }
    protected override void LateUpdate() => Fail(nameof(LateUpdate));
    protected override void FixedUpdate() => Fail(nameof(FixedUpdate));
    protected override void OnDisable() { disables++; Fail(nameof(OnDisable)); }
    protected override void OnDestroy() => Fail(nameof(OnDestroy));
    protected internal override void OnTriggerEnter(Collider other) => Fail(nameof(OnTriggerEnter));
    protected internal override void OnApplicationPause(bool paused) => Fail(nameof(OnApplicationPause));
    protected internal override void OnApplicationFocus(bool focused) => Fail(nameof(OnApplicationFocus));
    public void OnPointerDown(PointerEventData e) => Fail(nameof(OnPointerDown));
}

/// <summary>Counts its updates; it comes after the faulty one, so it shows whether the frame went on.</summary>
sealed class Bystander : Behaviour
{
    public int updates, lateUpdates, fixedUpdates;
    protected override void Update() => updates++;
    protected override void LateUpdate() => lateUpdates++;
    protected override void FixedUpdate() => fixedUpdates++;
}

/// <summary>A faulty component set up so that one action makes the named callback run, and a bystander after it.</summary>
sealed class FaultStage : IDisposable
{
    public readonly TestScene Scene;
    public readonly Faulty Victim;
    public readonly Bystander Bystander;
    /// <summary>
    /// Frames that ran to the end, which is what each of the bystander's counters must equal.
    /// </summary>
    public int Frames;

    public FaultStage(string callback, FaultPolicy faults)
    {
        Scene = new TestScene(faults: faults);
        GameObject go;
        if (callback == nameof(Faulty.OnPointerDown))
        {
            // The press in Provoke needs something on the canvas to land on, so this victim is a
            // UI element with an Image.
            var rt = RectTransform.Create("victim", Canvas.Create().transform);
            rt.Place(Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
            rt.gameObject.AddComponent<Image>();
            go = rt.gameObject;
        }
        else go = new GameObject("victim");
        if (callback == nameof(Faulty.OnTriggerEnter))
        {
            // Neither this sphere nor the wall is moved from where it is created, so they overlap
            // from the start; without gravity the victim does not fall away.
            go.AddComponent<SphereCollider>().isTrigger = true;
            go.AddComponent<Rigidbody>().useGravity = false;
            new GameObject("wall").AddComponent<BoxCollider>();
        }
        // Awake and OnEnable come with the first activation, which is the action.
        if (callback is "Awake" or "OnEnable") go.SetActive(false);
        Victim = go.AddComponent<Faulty>();
        // Set only after AddComponent: on an active object Awake and OnEnable have already run
        // unarmed, while on an inactive one they are still to come.
        Victim.failIn = callback;
        // On an object of its own, so that deactivating or destroying the victim leaves it
        // running.
        Bystander = new GameObject("bystander").AddComponent<Bystander>();
    }

    public void Step(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // One physics step per frame.
            Scene.Runtime.Step(0.02f);
            // Not reached when the step throws, so a frame cut short by a rethrown fault is not
            // counted.
            Frames++;
        }
    }

    /// <summary>Does what makes the planted callback run, then steps a few frames.</summary>
    public void Provoke()
    {
        var runtime = Scene.Runtime;
        switch (Victim.failIn)
        {
            case "Awake" or "OnEnable": Victim.gameObject.SetActive(true); break;
            // The object is made active again so that afterwards only the component's own disabled
            // state keeps it from running. Under Rethrow the first call throws and the second is
            // not reached.
            case "OnDisable": Victim.gameObject.SetActive(false); Victim.gameObject.SetActive(true); break;
            case "OnDestroy": EngineObject.Destroy(Victim.gameObject); break;
            case "OnApplicationPause": runtime.SendApplicationPause(true); break;
            case "OnApplicationFocus": runtime.SendApplicationFocus(false); break;
            case "OnPointerDown": runtime.Pointer.Press(new Vector2(270, 480)); break;
        }
        // Start, the updates and the trigger come with frames.
        Step(3);
    }

    /// <summary>
    /// Filters the log anew each time it is read, so a later check also sees errors added since the
    /// earlier one.
    /// </summary>
    public IEnumerable<LogEntry> Errors => Scene.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error);

    public void Dispose()
    {
        // A rethrown OnDestroy would otherwise throw again as the scene unloads.
        Victim.failIn = "";
        Scene.Dispose();
    }
}

public class FaultTests
{
    // The callback, and how many times OnDisable runs: only after an OnEnable that completed.
    public static TheoryData<string, int> Callbacks => new()
    {
        { "Awake", 0 },
        { "OnEnable", 0 },
        { "Start", 1 },
        { "Update", 1 },
        { "LateUpdate", 1 },
        { "FixedUpdate", 1 },
        { "OnDisable", 1 },
        { "OnDestroy", 1 },
        { "OnTriggerEnter", 1 },
        { "OnApplicationPause", 1 },
        { "OnApplicationFocus", 1 },
        { "OnPointerDown", 1 },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void A_fault_is_logged_once_the_component_is_disabled_and_the_game_goes_on(string callback, int disables)
    {
        using var stage = new FaultStage(callback, FaultPolicy.LogAndDisable);
        stage.Provoke();

        // Fails on no error as well as on two, so a callback that runs every frame must not have
        // thrown again in the three frames of Provoke.
        var error = Assert.Single(stage.Errors);
        Assert.Equal($"victim (Faulty) {callback} threw PlantedFault: planted in {callback}; the component is disabled", error.Message);
        // The frame of the fault and the ones after it ran to the end for everyone else.
        Assert.Equal(stage.Frames, stage.Bystander.updates);
        Assert.Equal(stage.Frames, stage.Bystander.lateUpdates);
        Assert.Equal(stage.Frames, stage.Bystander.fixedUpdates);
        // Awake fails before OnEnable runs and a failed OnEnable does not count as enabled, so
        // both expect 0. When OnDisable itself throws, that one call is the 1.
        Assert.Equal(disables, stage.Victim.disables);
        // A destroyed victim has no enabled state left to check; it must be gone from the scene
        // despite its exception.
        if (callback == "OnDestroy")
        {
            Assert.True(stage.Victim.IsDestroyed);
            Assert.DoesNotContain(stage.Victim.gameObject, stage.Scene.Scene.GetRootGameObjects());
            return;
        }
        Assert.False(stage.Victim.enabled);
        // Remembered rather than fixed, because how often the victim updated before its fault
        // depends on the callback.
        int updates = stage.Victim.updates, enables = stage.Victim.enables;
        stage.Step(3);
        Assert.Equal(updates, stage.Victim.updates);
        Assert.Equal(enables, stage.Victim.enables);
        // Still the same single error after six frames in all.
        Assert.Single(stage.Errors);
    }

    /// <summary>
    /// Drops the OnDisable count, which the rethrow test does not take.
    /// </summary>
    public static IEnumerable<object[]> CallbackNames => Callbacks.Select(row => new[] { row[0] });

    [Theory]
    [MemberData(nameof(CallbackNames))]
    public void Under_the_rethrow_policy_a_fault_escapes_to_the_caller(string callback)
    {
        using var stage = new FaultStage(callback, FaultPolicy.Rethrow);
        // The exception may come from the action itself or from one of the frames after it; either
        // way it must leave Provoke.
        var fault = Assert.Throws<PlantedFault>(stage.Provoke);
        Assert.Equal("planted in " + callback, fault.Message);
        Assert.Empty(stage.Errors);
    }

    /// <summary>Runs a routine that fails at its second step, and one that goes on for ever.</summary>
    sealed class FailingRoutine : Behaviour
    {
        public int steady;

        protected override void Start()
        {
            // The failing routine is started first, so the steady one shows that a failure does
            // not stop routines started after it.
            StartCoroutine(Explode());
            StartCoroutine(Steady());
        }

        IEnumerator Explode()
        {
            // The first step ends here without harm; the exception comes when the routine is
            // resumed in the next frame.
            yield return null;
            throw new PlantedFault("a routine");
        }

        IEnumerator Steady()
        {
            while (true)
            {
                // Counted before the yield, so the first step already counts and five frames give
                // 5.
                steady++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_failed_routine_ends_with_one_error_naming_it_and_its_behaviour_runs_on()
    {
        using var game = new TestScene(faults: FaultPolicy.LogAndDisable);
        var routines = new GameObject("runner").AddComponent<FailingRoutine>();
        game.Frames(5);
        var error = Assert.Single(game.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("runner (FailingRoutine) routine Explode threw PlantedFault: planted in a routine; the routine ends", error.Message);
        // Unlike a fault in a callback, a failed routine does not disable its component.
        Assert.True(routines.enabled);
        Assert.Equal(5, routines.steady);
    }

    [Fact]
    public void Under_the_rethrow_policy_a_failed_routine_escapes_the_frame()
    {
        using var game = new TestScene(faults: FaultPolicy.Rethrow);
        new GameObject("runner").AddComponent<FailingRoutine>();
        // Runs Start and the routine's harmless first step; an exception this early would fail the
        // test, since only the second frame is expected to throw.
        game.Frames(1);
        Assert.Throws<PlantedFault>(() => game.Frames(1));
    }

    [Fact]
    public void Runtimes_and_headless_hosts_contain_faults_unless_told_to_rethrow()
    {
        // Assigned by the lambda while the host is being built, so it can be used right after the
        // constructor returns.
        Faulty victim = null!;
        using var host = new HeadlessHost(_ => victim = new GameObject("victim").AddComponent<Faulty>());
        Assert.Equal(FaultPolicy.LogAndDisable, host.Runtime.Faults);
        victim.failIn = "Update";
        // The first frame faults and the second would fault again if the component were still
        // enabled, which the count of 1 below rules out.
        host.RunFrames(2);
        Assert.False(victim.enabled);
        Assert.Equal(1, host.Runtime.Log.Count(LogLevel.Error,
            "victim (Faulty) Update threw PlantedFault: planted in Update; the component is disabled"));
    }

    [Fact]
    public void A_fault_in_a_callback_started_from_another_callback_stops_only_the_faulty_component()
    {
        using var game = new TestScene(faults: FaultPolicy.LogAndDisable);
        var hidden = new GameObject("victim");
        // Deactivated before the component is added, so Awake waits until the waker activates the
        // object from inside its own Update.
        hidden.SetActive(false);
        hidden.AddComponent<Faulty>().failIn = "Awake";
        var waker = new GameObject("waker").AddComponent<WakeOnUpdate>();
        waker.target = hidden;
        game.Frames(2);
        Assert.True(waker.enabled);
        // Both updates ran to their last line, so the fault inside SetActive did not cut the
        // waker's callback short.
        Assert.Equal(2, waker.updates);
        Assert.Single(game.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }

    sealed class WakeOnUpdate : Behaviour
    {
        public GameObject target = null!;
        public int updates;

        protected override void Update()
        {
            // Must come before the count: if the exception escaped from this call, updates would
            // stay behind and the test would notice.
            target.SetActive(true);
            updates++;
        }
    }
}
