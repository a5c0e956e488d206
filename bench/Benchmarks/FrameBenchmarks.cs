using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TunnelSwing.Engine;
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Game;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// One steady frame of the engine loop: 100 behaviours with Update and LateUpdate, a few routines that wait a
/// frame or a time, and the whole game scene waiting for its first tap. Steady frames must allocate nothing.
/// <c>dotnet run -c Release --project bench/Benchmarks -- --filter '*FrameBenchmarks*'</c>
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    /// <summary>Moves its object a little every frame and looks at it after all updates.</summary>
    sealed class Mover : Behaviour
    {
        public float speed = 1f, seen;
        protected override void Update() => transform.localPosition += new Vector3(0, 0, speed * Time.deltaTime);
        protected override void LateUpdate() => seen = transform.position.Z;
    }

    /// <summary>Runs two routines for ever: one every frame, one every tenth of a second.</summary>
    sealed class Ticker : Behaviour
    {
        public int frames, waits;
        readonly WaitForSeconds _wait = new(0.1f);

        protected override void Start()
        {
            StartCoroutine(EveryFrame());
            StartCoroutine(EveryTenth());
        }

        IEnumerator EveryFrame()
        {
            while (true)
            {
                frames++;
                yield return null;
            }
        }

        IEnumerator EveryTenth()
        {
            while (true)
            {
                waits++;
                yield return _wait;
            }
        }
    }

    HeadlessHost _behaviours = null!;

    [GlobalSetup(Target = nameof(HundredBehavioursAndRoutines))]
    public void SetupBehaviours()
    {
        _behaviours = new HeadlessHost(_ =>
        {
            var root = new GameObject("root");
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject("mover" + i);
                go.transform.SetParent(root.transform, false);
                go.AddComponent<Mover>().speed = i;
            }
            for (int i = 0; i < 2; i++) new GameObject("ticker" + i).AddComponent<Ticker>();
        });
        // Past the first frames, when lists and routines settle.
        _behaviours.RunFrames(120);
    }

    [GlobalCleanup(Target = nameof(HundredBehavioursAndRoutines))]
    public void CleanupBehaviours() => _behaviours.Dispose();

    /// <summary>100 behaviours (Update + LateUpdate) and 4 running routines.</summary>
    [Benchmark]
    public void HundredBehavioursAndRoutines() => _behaviours.Step();

    HeadlessHost _game = null!;

    [GlobalSetup(Targets = [nameof(GameSceneReady), nameof(GameSceneReadyWithOverlay)])]
    public void SetupGame()
    {
        _game = new HeadlessHost(GameScene.Build);
        _game.RunFrames(120);
    }

    [GlobalCleanup(Targets = [nameof(GameSceneReady), nameof(GameSceneReadyWithOverlay)])]
    public void CleanupGame() => _game.Dispose();

    /// <summary>The game scene in Ready, overlay hidden.</summary>
    [Benchmark]
    public void GameSceneReady() => _game.Step();

    HeadlessHost _adverts = null!;

    [GlobalSetup(Targets = [nameof(GameSceneReadyWithBanner), nameof(GameSceneWithAdvertCard)])]
    public void SetupAdverts()
    {
        _adverts = new HeadlessHost(GameScene.Build, new TunnelSwing.Engine.Platform.Services { Ads = new HouseAds() });
        // The banner is up after its load; the video is ready for the card.
        _adverts.RunFrames(300);
    }

    [GlobalCleanup(Targets = [nameof(GameSceneReadyWithBanner), nameof(GameSceneWithAdvertCard)])]
    public void CleanupAdverts() => _adverts.Dispose();

    /// <summary>The game scene in Ready with the house banner shown and the ad manager listening.</summary>
    [Benchmark]
    public void GameSceneReadyWithBanner() => _adverts.Step();

    /// <summary>The same with a house advert's card counting down over it (a new card whenever one ends).</summary>
    [Benchmark]
    public void GameSceneWithAdvertCard()
    {
        var service = (HouseAds)_adverts.Runtime.Services.Ads;
        if (service.Showing is null)
        {
            // Straight to ready again, so that every step measured shows a card.
            service.ReloadSeconds = 0;
            if (AdsManager.ins is { AdsReady: true } ads) ads.ShowAds(Ignored.Caller);
        }
        _adverts.Step();
    }

    sealed class Ignored : ICallAds
    {
        public static readonly Ignored Caller = new();
        public void CallBack(TunnelSwing.Engine.Platform.ShowResult result) { }
    }

    /// <summary>The same with the overlay shown; its text changes only with the frame rate, twice a second.</summary>
    [Benchmark]
    public void GameSceneReadyWithOverlay()
    {
        var overlay = DebugText.ins!.transform.parent!.gameObject;
        if (!overlay.activeSelf) overlay.SetActive(true);
        _game.Step();
    }
}

/// <summary>The one-per-scene accessor once its instance is cached: a liveness test and a flag test.</summary>
[MemoryDiagnoser]
public class SingletonBenchmarks
{
    public sealed class Probe : SingletonComponent<Probe> { }

    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(_ => new GameObject("probe").AddComponent<Probe>());
        _ = Probe.ins;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public Probe? CachedIns() => Probe.ins;
}
