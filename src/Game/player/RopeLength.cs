namespace TunnelSwing.Game;

/// <summary>
/// Keeps the rope of a swing within a length a player can learn: fired at an anchor closer than the shortest
/// length, it pays out and catches the character a little lower; fired from deep below the ceiling, it draws the
/// character up to the longest length. So every swing has about the same size, wherever the tap was made. Only
/// while the run is on: the character placed for an attempt hangs on the rope it was given.
/// On the rougher levels both lengths shrink where the tunnel under the anchor is narrower than
/// <see cref="fullOpening"/>, in step with the level's roughness: a rope made for the wide start drags the character
/// through a narrow stretch on a long arc, and where the tunnel climbs more steeply than the aim, the anchor lands far
/// up the slope and the long arc dips into the rising floor. The first levels, smooth and learned first, keep the
/// full lengths nearly everywhere.
/// </summary>
public sealed class RopeLength : Behaviour
{
    /// <summary>World units.</summary>
    public float shortest = 12f, longest = 14f;
    /// <summary>How fast a long rope is drawn in, units per second.</summary>
    public float drawIn = 10f;
    /// <summary>The opening, world units, at and above which the rope keeps its full lengths; 0 for fixed lengths.</summary>
    public float fullOpening;
    public DistanceJoint joint = null!;

    /// <summary>The shortest and the longest length of a rope fired at an anchor at z along the level being played.</summary>
    public void Range(float z, out float least, out float most)
    {
        least = shortest;
        most = longest;
        if (fullOpening <= 0 || LevelManager.ins?.curerntLevel is not { } level) return;
        float opening = SwingGuide.HeightAt(level.TopPoints, z) - SwingGuide.HeightAt(level.BottomPoints, z);
        float share = Share(level.LevelId, CreateLevel.ins?.LastLevel ?? 200, opening, fullOpening);
        least = shortest * share;
        most = longest * share;
    }

    /// <summary>
    /// The share of the full lengths a rope gets under an opening on a level: the opening's share of the full one,
    /// weighed by how far the level's roughness has grown towards its cap (none on level 1, all from the last level on).
    /// </summary>
    public static float Share(int levelId, float lastLevel, float opening, float fullOpening)
    {
        if (fullOpening <= 0 || opening >= fullOpening) return 1;
        float rough = CreateLevel.Roughness(levelId, lastLevel);
        return 1 - rough + rough * MathF.Max(opening, 0) / fullOpening;
    }

    protected override void FixedUpdate()
    {
        if (!joint.isAttached || LevelManager.ins is not { state: LevelState.Running }) return;
        Range(transform.position.Z, out float least, out float most);
        float length = joint.distance;
        if (length < least) joint.distance = least;
        else if (length > most) joint.distance = MathF.Max(most, length - drawIn * Time.fixedDeltaTime);
    }
}
