namespace TunnelSwing.Game;

/// <summary>Follows the ragdoll's root at the offset it had at start, turned 18 degrees about the vertical.</summary>
public sealed class MainCamera : SingletonComponent<MainCamera>
{
    static readonly Quaternion Turn = Quat.Euler(0, -18, 0);

    /// <summary>The camera's offset from the player, taken once at start.</summary>
    public Vector3 a;
    public Camera? thisCamera;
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
        var target = at + a;
        transform.rotation = Turn;
        float dt = Time.deltaTime;
        transform.position = Vector3.Lerp(transform.position, target, Mathf.Clamp01(5 * dt));
        if (thisCamera) thisCamera!.fieldOfView = Mathf.Lerp(thisCamera.fieldOfView, 60, dt);
    }
}
