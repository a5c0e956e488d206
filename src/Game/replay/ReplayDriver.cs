using System.Globalization;

namespace TunnelSwing.Game;

/// <summary>
/// Plays a replay file in the window: at the pace it was played, or slower or faster (0.25x to 4x), paused, a frame at
/// a time, and again from the start. The person's presses reach nothing; the recorded ones play.
/// </summary>
public sealed class ReplayDriver(Attempt attempt, string sceneName, IPreferenceStore save) : IFrameDriver
{
    static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    static readonly string[] SpeedNames = ["0.25x", "0.5x", "1x", "2x", "4x"];
    // A frame shown never steps more than this many recorded frames, however long it took.
    const int MaxFramesPerTick = 16;

    ReplayRun? _run;
    int _speed = 2, _shownFrame = -1, _shownSpeed = -1;
    bool _paused, _shownPaused;
    double _budget;
    string _status = "";

    public string? Problem { get; private set; }

    public bool Paused => _paused;

    public float Speed => Speeds[_speed];

    public int Frame => _run?.Frame ?? 0;

    public string Help => "Space or click: pause/play   Right: step   Up/Down: speed   Home: again   Esc: quit";

    public string Status
    {
        get
        {
            int frame = Frame;
            // Made again only when it changes, a few times a second at most while playing.
            if (frame / 6 != _shownFrame / 6 || _speed != _shownSpeed || _paused != _shownPaused || _run is { Done: true })
            {
                _shownFrame = frame;
                _shownSpeed = _speed;
                _shownPaused = _paused;
                _status = Describe();
            }
            return _status;
        }
    }

    string Describe()
    {
        var culture = CultureInfo.InvariantCulture;
        if (Problem is not null) return "Cannot play this replay: " + Problem;
        string from = attempt.Milestone == 0 ? "from the start" : $"from {(attempt.Milestone * 25).ToString(culture)}%";
        string where = $"Level {attempt.Level.ToString(culture)} {from}   frame {Frame.ToString(culture)} / {attempt.Frames.ToString(culture)}";
        if (_run is { Done: true }) return $"{where}   ended: {ReplayRun.Describe(attempt)}";
        return $"{where}   {SpeedNames[_speed]}   {(_paused ? "paused" : "playing")}";
    }

    public void Begin(Runtime runtime)
    {
        _run = new ReplayRun(attempt, runtime.Step);
        _budget = 0;
        try
        {
            _run.Start();
            Problem = null;
        }
        catch (ReplayFileException e)
        {
            Problem = e.Message;
            _paused = true;
        }
    }

    public void Tick(Runtime runtime, float seconds)
    {
        if (_run is null || Problem is not null || _paused || _run.Done) return;
        _budget += seconds * Speeds[_speed];
        var times = attempt.FrameTimes;
        for (int n = 0; n < MaxFramesPerTick && !_run.Done && _budget >= times[_run.Frame]; n++)
        {
            _budget -= times[_run.Frame];
            _run.StepFrame();
        }
        // Behind by more than the cap allows: the pace starts again from here rather than racing to catch up.
        if (_budget > 0.25) _budget = 0;
    }

    public void Control(Runtime runtime, DriverControl control)
    {
        switch (control)
        {
            case DriverControl.PlayPause:
                _paused = !_paused;
                _budget = 0;
                break;
            case DriverControl.Step:
                _paused = true;
                if (Problem is null) _run?.StepFrame();
                break;
            case DriverControl.Faster: _speed = Math.Min(_speed + 1, Speeds.Length - 1); break;
            case DriverControl.Slower: _speed = Math.Max(_speed - 1, 0); break;
            case DriverControl.Restart:
                ReplayRun.Fill(save, attempt);
                runtime.LoadScene(sceneName);
                Begin(runtime);
                break;
        }
    }
}
