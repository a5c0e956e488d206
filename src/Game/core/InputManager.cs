namespace TunnelSwing.Game;

/// <summary>Turns the screen's press and release events into one input state per frame.</summary>
public sealed class InputManager : SingletonComponent<InputManager>
{
    static readonly string[] StateNames = ["OnTap", "Holding", "OnRelease", "Releasing"];

    public InputState state = InputState.OnTap;
    /// <summary>True between a press event and the following release event.</summary>
    public bool Holding;
    /// <summary>The value of <see cref="Holding"/> at the previous frame.</summary>
    public bool BeforeTap;

    /// <summary>Bound to the press of the screen-covering touch control.</summary>
    public void OnTap()
    {
        Holding = true;
        AttemptRecorder.ins?.Pressed();
    }

    /// <summary>Bound to the release of the screen-covering touch control.</summary>
    public void OnRelease()
    {
        Holding = false;
        AttemptRecorder.ins?.Released();
    }

    protected override void Update()
    {
        // While the game's time stands still (the pause menu) a press or a release waits for time to run again.
        if (Time.timeScale == 0)
        {
            state = BeforeTap ? InputState.Holding : InputState.Releasing;
            DebugText.UpdateMonitor("InputState", StateNames[(int)state]);
            return;
        }
        bool before = BeforeTap, now = Holding;
        BeforeTap = Holding;
        state = (before, now) switch
        {
            (false, true) => InputState.OnTap,
            (true, true) => InputState.Holding,
            (true, false) => InputState.OnRelease,
            _ => InputState.Releasing,
        };
        DebugText.UpdateMonitor("InputState", StateNames[(int)state]);
    }

    /// <summary>The state's name as the debug overlay shows it.</summary>
    public static string NameOf(InputState s) => StateNames[(int)s];
}
