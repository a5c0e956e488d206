namespace TunnelSwing.Game;

/// <summary>What the screen did since the previous frame.</summary>
public enum InputState
{
    /// <summary>Became pressed.</summary>
    OnTap = 0,
    /// <summary>Was pressed and still is.</summary>
    Holding = 1,
    /// <summary>Became released.</summary>
    OnRelease = 2,
    /// <summary>Was not pressed and still is not.</summary>
    Releasing = 3,
}
