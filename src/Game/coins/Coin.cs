namespace TunnelSwing.Game;

/// <summary>A coin in the tunnel; the pickup tests the height and depth it was placed at.</summary>
public sealed class Coin : Component
{
    /// <summary>World y at placement.</summary>
    public float y;
    /// <summary>World z at placement.</summary>
    public float z;
}
