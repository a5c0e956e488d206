namespace TunnelSwing.Game;

/// <summary>
/// Follows the ragdoll's root at the offset it had at start, turned 18 degrees about the vertical. A window wider
/// than the portrait view steps the camera sideways along its right, so the character sits further left and the
/// tunnel ahead, seen more from the side, spreads over the width instead of leaving it to the sky.
/// </summary>
public sealed class MainCamera : SingletonComponent<MainCamera>
{
    const float TurnDegrees = 18;
    static readonly Quaternion Turn = Quat.Euler(0, -TurnDegrees, 0);
    static readonly Vector3 Right = Vector3.Transform(Vector3.UnitX, Turn), Forward = Vector3.Transform(Vector3.UnitZ, Turn);
    // Where the tunnel's far end shows, right of the view's centre: tan 18 degrees, the right edge of a 9:16 view.
    static readonly float FarEnd = MathF.Tan(TurnDegrees * Mathf.Deg2Rad);

    /// <summary>The camera's offset from the player, taken once at start.</summary>
    public Vector3 a;
    public Camera? thisCamera;
    /// <summary>How much of a wide window's extra width (beyond a 9:16 view) the character moves left by, in shares of
    /// the half width.</summary>
    public float Widen = 0.73f;
    /// <summary>Followed instead of the character when set (the instant replay's figure).</summary>
    [MayBeEmpty("the camera follows the character")]
    public Transform? follow;

    public override void Initialize()
    {
        if (!thisCamera) thisCamera = GetComponent<Camera>();
    }

    protected override void Start()
    {
        var player = Player.ins;
        if (player is not null) a = transform.position - player.transform.position;
    }

    protected override void LateUpdate()
    {
        Vector3 at;
        if (follow) at = follow!.position;
        else if (Player.ins?.skin?.Point is { } point && point) at = point.transform.position;
        else return;
        var target = at + a + Right * SideStep();
        transform.rotation = Turn;
        float dt = Time.deltaTime;
        transform.position = Vector3.Lerp(transform.position, target, Mathf.Clamp01(5 * dt));
        if (thisCamera) thisCamera!.fieldOfView = Mathf.Lerp(thisCamera.fieldOfView, 60, dt);
    }

    /// <summary>World units the camera steps to its right for the window's shape: none up to 9:16.</summary>
    public float SideStep()
    {
        float depth = -Vector3.Dot(a, Forward);
        return depth * Widen * MathF.Max(0, HalfWidth() - FarEnd);
    }

    /// <summary>Where the tunnel's far end shows, as a share of the window's width from the left (1: the right edge).</summary>
    public float FarEndAcross() => MathF.Min(1, 0.5f + FarEnd / (2 * HalfWidth()));

    // Half the view's width at unit depth.
    float HalfWidth()
    {
        float fov = thisCamera ? thisCamera!.fieldOfView : 60;
        return MathF.Tan(fov * 0.5f * Mathf.Deg2Rad) * Camera.aspect;
    }
}
