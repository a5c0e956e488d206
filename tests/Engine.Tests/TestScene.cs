namespace TunnelSwing.Engine.Tests;

/// <summary>
/// A runtime on the test's thread with a scene built by the given function; frames at 1/60 s. A fault in a
/// component's callback fails the test unless the test asks for the players' policy.
/// </summary>
public sealed class TestScene : IDisposable
{
    public TestScene(Action<Scene>? build = null, int seed = 0, FaultPolicy faults = FaultPolicy.Rethrow)
    {
        Runtime = new Runtime(seed: seed, faults: faults);
        Runtime.RegisterScene("Test", build ?? (_ => { }));
        Runtime.LoadScene("Test");
    }

    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scene;

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Records its callbacks into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> journal = new();
    public string label = "";

    void Note(string what) => journal.Add(label + ":" + what);
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
