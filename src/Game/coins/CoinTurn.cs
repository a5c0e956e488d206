namespace TunnelSwing.Game;

/// <summary>Turns a coin steadily about its own y axis, which lies in the coin's face, so it flips as it hangs.</summary>
public sealed class CoinTurn : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 150f;

    protected override void Update() => transform.Rotate(0, speed * Time.deltaTime, 0);
}
