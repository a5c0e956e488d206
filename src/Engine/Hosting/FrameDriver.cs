namespace TunnelSwing.Engine.Hosting;

/// <summary>What a viewer of a recording asks of it from the keys or a click.</summary>
public enum DriverControl { PlayPause, Step, Faster, Slower, Restart }

/// <summary>
/// Plays the frames of a recording in the window instead of the person's input and the wall clock: the host hands it
/// each window frame's seconds and the viewer's controls, and it steps the runtime as many recorded frames as its speed
/// and the time asks (none while paused). The host draws <see cref="Status"/> over the picture.
/// </summary>
public interface IFrameDriver
{
    /// <summary>The scene has just been loaded (again): put it where the recording starts.</summary>
    void Begin(Runtime runtime);

    /// <summary>One window frame of the given seconds of the wall clock.</summary>
    void Tick(Runtime runtime, float seconds);

    void Control(Runtime runtime, DriverControl control);

    /// <summary>A line for the viewer: where the recording is and how fast it plays.</summary>
    string Status { get; }

    /// <summary>A second line: the keys.</summary>
    string Help { get; }
}
