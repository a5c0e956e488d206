namespace TunnelSwing.Game;

/// <summary>
/// A generated level: filled once by <see cref="CreateLevel.Create"/> and never changed afterwards. Points are in
/// world units in the plane x = 0, with z along the tunnel.
/// </summary>
public sealed class Level
{
    /// <summary>The level number, from 1.</summary>
    public int LevelId;
    /// <summary>Tunnel length along z; the finish is at z = Length.</summary>
    public float Length;
    /// <summary>The ceiling line: strictly increasing z from -25 to Length.</summary>
    public List<Vector3> TopPoints = null!;
    /// <summary>The floor line: one point per ceiling point, same z, lower y.</summary>
    public List<Vector3> BottomPoints = null!;
    /// <summary>Ceiling point of the first sample at or past a quarter of the length.</summary>
    public Vector3 Point_25;
    public Vector3 Point_50;
    public Vector3 Point_75;
    /// <summary>The last ceiling point, at z = Length.</summary>
    public Vector3 LastPoint;
    /// <summary>The ceiling strip built from TopPoints.</summary>
    public Mesh topMesh = null!;
    /// <summary>The floor strip built from BottomPoints.</summary>
    public Mesh bottomMesh = null!;
}
