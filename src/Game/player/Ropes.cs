namespace TunnelSwing.Game;

/// <summary>The rope itself: a line from the player to the hinge, redrawn after all updates.</summary>
public sealed class RopeA : SingletonComponent<RopeA>
{
    public LineRenderer lr = null!;
    public Vector3[] potitions = new Vector3[2];

    protected override void LateUpdate()
    {
        var player = Player.ins;
        var hinge = Hinge.ins;
        if (player is null || hinge is null) return;
        potitions[0] = player.transform.position;
        potitions[1] = hinge.transform.position;
        lr.SetPositions(potitions);
    }
}

/// <summary>The aiming line: from the player to the anchor target, redrawn after all updates.</summary>
public sealed class RopeB : SingletonComponent<RopeB>
{
    public LineRenderer lr = null!;
    public Vector3[] potitions = new Vector3[2];

    protected override void LateUpdate()
    {
        var player = Player.ins;
        var target = Target.ins;
        if (player is null || target is null) return;
        potitions[0] = player.transform.position;
        potitions[1] = target.transform.position;
        lr.SetPositions(potitions);
    }
}
