namespace TunnelSwing.Game;

/// <summary>
/// A generated level: filled by <see cref="CreateLevel.Create(int)"/> and not changed afterwards, but for one thing:
/// the level flow has the next level built in the record of the one it replaces (<see cref="CreateLevel.Create(int,
/// Level)"/>), so whatever is worked out from a level is kept with its <see cref="Generation"/>, and whoever keeps a
/// level past its change takes <see cref="Keep"/> first. Points are in world units in the plane x = 0, with z along
/// the tunnel.
/// </summary>
public sealed class Level
{
    static long _generations;

    /// <summary>The level number, from 1.</summary>
    public int LevelId;
    /// <summary>A new number each time a record is filled with a level, whichever record it is.</summary>
    public long Generation { get; private set; }
    /// <summary>Set by <see cref="Keep"/>: the record is never filled again.</summary>
    public bool Kept { get; private set; }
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

    /// <summary>This record, never to be filled with another level: its lines and strips stay as they are.</summary>
    public Level Keep()
    {
        Kept = true;
        return this;
    }

    /// <summary>Starts the record over for a level: a new generation, nothing of the last level's left but storage.</summary>
    internal void Fill(int levelId)
    {
        if (Kept) throw new InvalidOperationException("a kept level is not filled again");
        LevelId = levelId;
        Generation = Interlocked.Increment(ref _generations);
        Length = 0;
        Point_25 = Point_50 = Point_75 = LastPoint = default;
    }
}
