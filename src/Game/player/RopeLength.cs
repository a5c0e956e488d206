namespace TunnelSwing.Game;

/// <summary>
/// Keeps the rope of a swing within a length a player can learn: fired at an anchor closer than the shortest
/// length, it pays out and catches the character a little lower; fired from deep below the ceiling, it draws the
/// character up to the longest length. So every swing has about the same size, wherever the tap was made. Only
/// while the run is on: the character placed for an attempt hangs on the rope it was given.
/// </summary>
public sealed class RopeLength : Behaviour
{
    /// <summary>World units.</summary>
    public float shortest = 12f, longest = 14f;
    /// <summary>How fast a long rope is drawn in, units per second.</summary>
    public float drawIn = 10f;
    public DistanceJoint joint = null!;

    protected override void FixedUpdate()
    {
        if (!joint.isAttached || LevelManager.ins is not { state: LevelState.Running }) return;
        float length = joint.distance;
        if (length < shortest) joint.distance = shortest;
        else if (length > longest) joint.distance = MathF.Max(longest, length - drawIn * Time.fixedDeltaTime);
    }
}
