namespace TunnelSwing.Game;

/// <summary>Where the level flow is.</summary>
public enum LevelState
{
    First = 0,
    Waiting = 1,
    Ready = 2,
    Running = 3,
    Failure = 4,
    Resume = 5,
    Goal = 6,
}
