using System.Collections.Concurrent;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Tests.Support;

/// <summary>Every test that touches raylib's window or audio is in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection
{
    public const string Name = "raylib";
}

/// <summary>Tests that run the whole game under a slow watcher (strace) or read its window for many seconds: alone,
/// after the others, so that their load neither slows the timed window tests nor is slowed by them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WatchedGameCollection
{
    public const string Name = "watched game";
}

/// <summary>
/// One window for the whole test run, owned by one thread: the GL context belongs to the thread
/// that opened it, while xunit runs tests on whichever thread it likes.
/// </summary>
public static class TestWindow
{
    public const int Width = 540, Height = 960;

    static readonly BlockingCollection<Action> Work = [];
    static readonly Lazy<Thread> Owner = new(Start);

    /// <summary>Runs the action on the window's thread (opening the window the first time) and waits for it.</summary>
    public static T Run<T>(Func<T> action)
    {
        DisplayRequirement.Ensure();
        _ = Owner.Value;
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Work.Add(() =>
        {
            try { done.SetResult(action()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public static void Run(Action action) => Run(() => { action(); return 0; });

    static Thread Start()
    {
        var ready = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            InitWindow(Width, Height, "Tunnel Swing tests");
            ready.Set();
            foreach (var action in Work.GetConsumingEnumerable()) action();
        })
        { IsBackground = true, Name = "raylib window" };
        thread.Start();
        ready.Wait();
        return thread;
    }
}
