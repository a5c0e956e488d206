namespace TunnelSwing.Game;

/// <summary>How an attempt ended.</summary>
public enum AttemptEnd : byte
{
    /// <summary>Still going when the recording stopped (the run ended, or the level was changed by hand).</summary>
    Unfinished = 0,
    Cleared = 1,
    Ceiling = 2,
    Floor = 3,
}

/// <summary>What a recorded frame's input did: the screen pressed or let go, or another skin worn.</summary>
public enum AttemptInput : byte
{
    Release = 0,
    Press = 1,
    /// <summary>A skin of the shop worn (its card's index in <see cref="AttemptInputEvent.Skin"/>).</summary>
    Wear = 2,
}

/// <summary>One input of an attempt, at a frame counted from the attempt's start.</summary>
public readonly record struct AttemptInputEvent(int Frame, AttemptInput Kind, int Skin = 0);

/// <summary>
/// One attempt as it was played, from the frame the character was placed to its end: where and how it started, every
/// frame's time, every press and release, the character's position once a second, and the outcome. Its buffers are
/// kept from attempt to attempt, so that recording one allocates nothing once they have grown to an attempt's size.
/// </summary>
public sealed class Attempt
{
    /// <summary>Frames between two checks of the character's position.</summary>
    public const int CheckEvery = 60;

    float[] _frameTimes = new float[4096];
    AttemptInputEvent[] _inputs = new AttemptInputEvent[256];
    Vector3[] _checks = new Vector3[128];
    int _inputCount, _checkCount;

    /// <summary>The game's version that played it.</summary>
    public string GameVersion = "";
    /// <summary>The arithmetic it was computed with (<see cref="ReplayArithmetic"/>).</summary>
    public string Arithmetic = "";
    /// <summary>The level built (its number, at most the last level).</summary>
    public int Level;
    /// <summary>The milestone it started from: 0 the level's start, 1 to 3 the quarters passed.</summary>
    public int Milestone;
    /// <summary>The skin worn when the character was placed.</summary>
    public string Skin = "";
    /// <summary>The game's random source as the character was placed.</summary>
    public (uint S0, uint S1, uint S2, uint S3) RandomState;
    /// <summary>The physics time left over from the frame the character was placed in.</summary>
    public float Accumulator;
    /// <summary>The seconds the placing had counted already (below zero after a failure: a longer wait).</summary>
    public float WaitingElapse;
    /// <summary>Whether the character's body was held still (after a failure or a clear) as it was placed.</summary>
    public bool BodyHeld;
    /// <summary>The change of velocity the physics had prepared for the body's next step, and of its spin.</summary>
    public Vector3 PreparedVelocity, PreparedSpin;
    /// <summary>Frames played after the one the character was placed in.</summary>
    public int Frames { get; private set; }
    public AttemptEnd End;
    /// <summary>The frame of the end (the last frame recorded when unfinished).</summary>
    public int EndFrame;
    /// <summary>Where along the level it ended, 0 to 1.</summary>
    public float EndProgress;

    public ReadOnlySpan<float> FrameTimes => _frameTimes.AsSpan(0, Frames);
    public ReadOnlySpan<AttemptInputEvent> Inputs => _inputs.AsSpan(0, _inputCount);
    /// <summary>The character's position at frames CheckEvery, 2 CheckEvery, ...</summary>
    public ReadOnlySpan<Vector3> Checks => _checks.AsSpan(0, _checkCount);

    /// <summary>The presses of the screen (releases and skins left out).</summary>
    public int PressCount
    {
        get
        {
            int n = 0;
            foreach (var e in Inputs) if (e.Kind == AttemptInput.Press) n++;
            return n;
        }
    }

    /// <summary>Empties it for a new attempt; the buffers stay.</summary>
    public void Clear()
    {
        Frames = 0;
        _inputCount = 0;
        _checkCount = 0;
        End = AttemptEnd.Unfinished;
        EndFrame = 0;
        EndProgress = 0;
    }

    public void AddFrame(float seconds) => Append(ref _frameTimes, Frames++, seconds);

    public void AddInput(AttemptInputEvent input) => Append(ref _inputs, _inputCount++, input);

    public void AddCheck(Vector3 position) => Append(ref _checks, _checkCount++, position);

    /// <summary>A copy with buffers of its own, for keeping past the next attempt.</summary>
    public Attempt Copy()
    {
        var copy = (Attempt)MemberwiseClone();
        copy._frameTimes = FrameTimes.ToArray();
        copy._inputs = Inputs.ToArray();
        copy._checks = Checks.ToArray();
        return copy;
    }

    // Doubling keeps the growth to a few times in the longest attempt; the buffers are kept afterwards.
    static void Append<T>(ref T[] buffer, int index, T value)
    {
        if (index == buffer.Length) Array.Resize(ref buffer, Math.Max(16, buffer.Length * 2));
        buffer[index] = value;
    }
}
