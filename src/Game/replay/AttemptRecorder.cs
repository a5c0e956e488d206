namespace TunnelSwing.Game;

/// <summary>
/// Records every attempt as it is played (see <see cref="Attempt"/>): started when the character is placed, ended by
/// a clear or a touch. The level flow, the input and the character tell it what happens; each frame it notes the
/// frame's time and, once a second, where the character is. A finished attempt goes to <see cref="Finished"/>, whose
/// handlers read it there and then (the same buffers record the next one); an attempt that never got its first tap
/// is dropped.
/// </summary>
public sealed class AttemptRecorder : SingletonComponent<AttemptRecorder>
{
    readonly Attempt _attempt = new();
    int _startFrame;
    bool _recording, _running;

    /// <summary>An attempt has ended, or was cut short once under way (unfinished).</summary>
    public event Action<Attempt>? Finished;

    /// <summary>Whether an attempt is being recorded.</summary>
    public bool Recording => _recording;

    /// <summary>The attempt being recorded, or the last one.</summary>
    public Attempt Current => _attempt;

    /// <summary>The character is about to be placed for a new attempt; the one under way, if any, stops unfinished.</summary>
    public void Begin(float waitingElapse)
    {
        Stop();
        // Switched off, it records nothing (a benchmark's anchor plays the same frames without it).
        if (!enabled) return;
        var a = _attempt;
        a.Clear();
        a.GameVersion = Engine.GameVersion.Text;
        a.Arithmetic = ReplayArithmetic.Current;
        a.Level = LevelManager.ins is { curerntLevel: { } level } ? level.LevelId : 0;
        a.Milestone = LevelProgress.ins is { } progress ? Math.Clamp((int)MathF.Round(progress.Fill_RestartTarget * 4), 0, 3) : 0;
        var player = Player.ins;
        a.Skin = player is not null && player.skin ? player.skin.SkinName : "";
        if (player is not null)
        {
            a.BodyHeld = player.rigidbody.isKinematic;
            (a.PreparedVelocity, a.PreparedSpin) = player.rigidbody.preparedVelocityChange;
        }
        a.RandomState = Runtime.Current.Random.State;
        a.Accumulator = Runtime.Current.Scene.fixedAccumulator;
        a.WaitingElapse = waitingElapse;
        _startFrame = Time.frameCount;
        _recording = true;
        _running = false;
    }

    /// <summary>The first tap of the attempt started the run.</summary>
    public void Started() => _running = _recording;

    public void Pressed() => Input(AttemptInput.Press);

    public void Released() => Input(AttemptInput.Release);

    /// <summary>Another skin was worn (the card's index in the shop).</summary>
    public void Wore(int card) => Input(AttemptInput.Wear, card);

    void Input(AttemptInput kind, int skin = 0)
    {
        if (!_recording) return;
        // The screen's presses arrive at the start of a frame, before its physics; one given between frames (a test,
        // a tool) belongs to the next frame, as the replay gives it.
        int frame = Time.frameCount - _startFrame + (Runtime.Current.inFrame ? 0 : 1);
        _attempt.AddInput(new AttemptInputEvent(frame, kind, skin));
    }

    /// <summary>The attempt ended this frame: cleared, or a touch of the ceiling or the floor.</summary>
    public void Ended(AttemptEnd end)
    {
        if (!_recording || end == AttemptEnd.Unfinished) return;
        CatchUp();
        var a = _attempt;
        a.End = end;
        a.EndFrame = a.Frames;
        a.EndProgress = Progress();
        _recording = false;
        Finished?.Invoke(a);
    }

    /// <summary>Ends the attempt under way as unfinished (the run is over); one that never started is dropped.</summary>
    public void Stop()
    {
        if (!_recording) return;
        _recording = false;
        if (!_running) return;
        var a = _attempt;
        a.End = AttemptEnd.Unfinished;
        a.EndFrame = a.Frames;
        a.EndProgress = Progress();
        Finished?.Invoke(a);
    }

    /// <summary>The game closing (or its scene built again) cuts the attempt under way short: it goes out unfinished.</summary>
    protected override void OnDestroy() => Stop();

    protected override void LateUpdate()
    {
        if (!_recording) return;
        CatchUp();
        var a = _attempt;
        if (a.Frames % Attempt.CheckEvery == 0 && a.Frames > 0 && Player.ins is { } player) a.AddCheck(player.transform.position);
    }

    /// <summary>Notes the game time of the frame under way, once (none while a pause menu stops the time).</summary>
    void CatchUp()
    {
        var a = _attempt;
        if (a.Frames < Time.frameCount - _startFrame) a.AddFrame(Time.deltaTime);
    }

    static float Progress()
    {
        var level = LevelManager.ins?.curerntLevel;
        var player = Player.ins;
        return level is not null && level.Length != 0 && player is not null ? player.transform.position.Z / level.Length : 0;
    }
}
