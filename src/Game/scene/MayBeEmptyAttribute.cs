namespace TunnelSwing.Game;

/// <summary>A component's reference field that the scene leaves empty on purpose; the scene's wiring check skips it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MayBeEmptyAttribute(string why) : Attribute
{
    /// <summary>When the field is empty, and why that is right.</summary>
    public string Why { get; } = why;
}
