/*
 * Pins how SingletonComponent finds, initialises and replaces its shared instance. Each test
 * builds a small scene in a headless host, then reads the static ins accessor and looks at the
 * counters kept by Counted. Initialisation happens once per instance, either when the component
 * wakes or at the first access if it is inactive. A scene reload or another thread brings an
 * instance of its own.
 */
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.core;

public class SingletonTests
{
    /// <summary>
    /// Counts its own initialisations, so a test can tell which instance was set up and how often.
    /// </summary>
    sealed class Counted : SingletonComponent<Counted>
    {
        public int initializations;
        public int seenSelfInInitialize;
        public override void Initialize()
        {
            initializations++;
            // Reading its own accessor inside Initialize must not run it again.
            if (ins == this) seenSelfInInitialize++;
        }
    }

    /// <summary>
    /// No scene here adds this type, so its accessor finds nothing.
    /// </summary>
    sealed class Missing : SingletonComponent<Missing> { }

    [Fact]
    public void Inactive_component_is_found_by_the_second_search_and_initialised_on_first_access()
    {
        Counted hidden = null!;
        using var host = new HeadlessHost(_ =>
        {
            var panel = new GameObject("panel");
            // Deactivated before the component is added, which keeps it from waking and leaves
            // initialisation to the accessor.
            panel.SetActive(false);
            hidden = panel.AddComponent<Counted>();
        }, faults: FaultPolicy.Rethrow);
        Assert.Equal(0, hidden.initializations);
        Assert.Same(hidden, Counted.ins);
        Assert.Equal(1, hidden.initializations);
        Assert.Equal(1, hidden.seenSelfInInitialize);
        Assert.Same(hidden, Counted.ins);
        Assert.Equal(1, hidden.initializations);
        Assert.False(hidden.gameObject.activeSelf);
    }

    [Fact]
    public void A_second_component_waking_initialises_the_shared_one_and_never_itself()
    {
        Counted first = null!, second = null!;
        using var host = new HeadlessHost(_ =>
        {
            first = new GameObject("a").AddComponent<Counted>();
            var late = new GameObject("b");
            late.SetActive(false);
            second = late.AddComponent<Counted>();
        }, faults: FaultPolicy.Rethrow);
        // Waking alone has initialised it; the test has not read the accessor yet.
        Assert.Equal(1, first.initializations);
        second.gameObject.SetActive(true);
        Assert.Equal(1, first.initializations);
        Assert.Equal(0, second.initializations);
        Assert.Same(first, Counted.ins);
    }

    [Fact]
    public void When_several_roots_hold_an_inactive_one_the_last_root_wins()
    {
        Counted last = null!;
        using var host = new HeadlessHost(_ =>
        {
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("r" + i);
                go.SetActive(false);
                last = go.AddComponent<Counted>();
            }
        }, faults: FaultPolicy.Rethrow);
        // Of r0, r1 and r2, the component on r2 is expected, so the order in which roots are
        // created matters.
        Assert.Same(last, Counted.ins);
    }

    [Fact]
    public void After_a_reload_the_new_scene_component_is_returned_and_initialised_once()
    {
        var made = new List<Counted>();
        using var host = new HeadlessHost(_ => made.Add(new GameObject("c").AddComponent<Counted>()), faults: FaultPolicy.Rethrow);
        var old = Counted.ins;
        host.Runtime.LoadScene(HeadlessHost.SceneName);
        var fresh = Counted.ins;
        Assert.NotSame(old, fresh);
        // A destroyed component compares equal to null although the variable still holds the
        // object, so the operator is used here and not Assert.Null.
        Assert.True(old! == null);
        Assert.Same(made[1], fresh);
        Assert.Equal(1, fresh!.initializations);
    }

    [Fact]
    public void A_missing_component_logs_the_warning_at_every_access()
    {
        using var host = new HeadlessHost(_ => { }, faults: FaultPolicy.Rethrow);
        Assert.Null(Missing.ins);
        Assert.Null(Missing.ins);
        // Two accesses give two warnings, so a failed search is not remembered. The logged text
        // has no space after the type name.
        Assert.Equal(2, host.Runtime.Log.Count(LogLevel.Warning, "Missingis nothing"));
    }

    [Fact]
    public void Check_instance_removes_a_duplicate_component_but_keeps_its_object()
    {
        Counted first = null!, second = null!;
        using var host = new HeadlessHost(_ =>
        {
            first = new GameObject("a").AddComponent<Counted>();
            second = new GameObject("b").AddComponent<Counted>();
        }, faults: FaultPolicy.Rethrow);
        var secondObject = second.gameObject;
        // The shared instance passes and stays; the other one is told no and loses its component.
        Assert.True(first.CheckInstance());
        Assert.False(second.CheckInstance());
        host.Step();
        Assert.True(second == null);
        Assert.False(secondObject.IsDestroyed);
    }

    [Fact]
    public void Games_on_different_threads_see_their_own_instances()
    {
        Counted? seenA = null, seenB = null;
        Counted? madeA = null, madeB = null;
        // Both threads meet twice: first when both scenes exist, so that each accessor has a rival
        // instance to confuse it with, and again after reading, so that neither host is disposed
        // while the other thread still reads.
        var barrier = new Barrier(2);
        void Run(Action<Counted?> seen, Action<Counted> made)
        {
            using var host = new HeadlessHost(_ => made(new GameObject("c").AddComponent<Counted>()), faults: FaultPolicy.Rethrow);
            barrier.SignalAndWait();
            seen(Counted.ins);
            barrier.SignalAndWait();
        }
        var a = new Thread(() => Run(c => seenA = c, c => madeA = c));
        var b = new Thread(() => Run(c => seenB = c, c => madeB = c));
        // Both joins come before the assertions, which read variables the threads write.
        a.Start(); b.Start(); a.Join(); b.Join();
        Assert.Same(madeA, seenA);
        Assert.Same(madeB, seenB);
        Assert.NotSame(seenA, seenB);
    }
}
