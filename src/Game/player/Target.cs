namespace TunnelSwing.Game;

/// <summary>The anchor point on the ceiling, 45 degrees ahead of and above the character, found every frame.</summary>
public sealed class Target : SingletonComponent<Target>
{
    static readonly Vector3 Direction = Vector3.Normalize(new Vector3(0, 1, 1));

    protected override void Update() => Set45();

    /// <summary>Casts up and forward from the player against the "Celing" layer; a miss keeps the last point.</summary>
    public void Set45()
    {
        int mask = LayerMask.GetMask("Celing");
        var player = Player.ins;
        if (player is null) return;
        if (Physics.Raycast(player.transform.position, Direction, out var hit, 100f, mask)) transform.position = hit.point;
    }
}
