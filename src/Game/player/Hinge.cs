namespace TunnelSwing.Game;

/// <summary>The rope's upper end; its object carries the joint that holds the player's body while it is active.</summary>
public sealed class Hinge : SingletonComponent<Hinge>
{
}
