namespace TunnelSwing.Game;

/// <summary>
/// The physics body at the end of the rope, with the worn ragdoll glued to it. A tap fires the rope at the anchor
/// target and kicks the body forward and down, holding swings, releasing lets go. Touching the ceiling or the floor
/// while running fails the attempt.
/// </summary>
public sealed partial class Player : SingletonComponent<Player>
{
    /// <summary>The tap's kick to the rope body, newton seconds (speed change = impulse ÷ mass).</summary>
    public static readonly Vector3 TapImpulse = new Vector3(0, -5, 5) * 1.5f;
    static readonly Vector3 ReadyForce = new(0, 0, 50);

    /// <summary>The worn skin; replaced by <see cref="SetSkin"/>.</summary>
    public Skin skin = null!;
    /// <summary>The player's own body, at the lower end of the rope.</summary>
    public Rigidbody rigidbody = null!;

    public override void Initialize() => WearSavedSkin();

    /// <summary>Replaces the worn skin with a copy of the template; a faster skin makes the body lighter.</summary>
    public void SetSkin(Skin prefab)
    {
        if (skin) Destroy(skin.gameObject);
        var copy = Instantiate(prefab.gameObject, transform.parent);
        copy.SetActive(true);
        skin = copy.GetComponent<Skin>()!;
        rigidbody.mass = (float)(1 + ((double)skin.Speed - 1) * -0.5);
        if (AttemptRecorder.ins is { Recording: true } recorder && SkinPanel.ins is { } shop)
            recorder.Wore(shop.SkinCards.FindIndex(card => card.skinPrefab == prefab));
    }

    /// <summary>Places the body for a new attempt: at the restart point, hanging 8 units below the hinge.</summary>
    public void Ready()
    {
        transform.position = RestartPoint();
        var hinge = Hinge.ins!;
        hinge.gameObject.SetActive(false);
        hinge.transform.position = transform.position + new Vector3(0, 8, 0);
        rigidbody.isKinematic = false;
        if (skin && skin.Point) skin.Point!.isKinematic = true;
        rigidbody.velocity = Vector3.Zero;
        rigidbody.angularVelocity = Vector3.Zero;
        transform.rotation = Quaternion.Identity;
        hinge.gameObject.SetActive(true);
        rigidbody.AddForce(ReadyForce, ForceMode.Force);
        var input = InputManager.ins!;
        input.Holding = false;
        input.BeforeTap = false;
        var ropeA = RopeA.ins!;
        var ropeB = RopeB.ins!;
        ropeA.gameObject.SetActive(true);
        ropeB.gameObject.SetActive(true);
        ropeA.lr.enabled = true;
        ropeB.lr.enabled = true;
    }

    protected override void Update()
    {
        var level = LevelManager.ins!;
        var state = level.state;
        if (state is LevelState.Waiting or LevelState.Ready or LevelState.Running) GlueSkin();
        var input = InputManager.ins!;
        if (state == LevelState.Ready && input.state == InputState.OnTap) level.ToRunning();
        // A tap that starts the run is also this frame's tap.
        if (level.state != LevelState.Running) return;

        switch (input.state)
        {
            case InputState.OnTap:
                VibrateLight();
                var hinge = Hinge.ins!;
                hinge.gameObject.SetActive(false);
                hinge.transform.position = Target.ins!.transform.position;
                rigidbody.AddForce(TapImpulse, ForceMode.Impulse);
                hinge.gameObject.SetActive(true);
                if (skin) skin.impact();
                break;
            case InputState.Holding:
                RopeA.ins!.lr.enabled = true;
                break;
            case InputState.OnRelease:
                Hinge.ins!.gameObject.SetActive(false);
                RopeA.ins!.lr.enabled = false;
                break;
        }
    }

    /// <summary>The skin's pelvis where the body is, turned by the skin's own angles.</summary>
    public void GlueSkin()
    {
        if (!skin || !skin.Point) return;
        var point = skin.Point!.transform;
        point.position = transform.position;
        point.rotation = transform.rotation * Quat.Euler(skin.PelvisRot2);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var name = other.gameObject.name;
        var level = LevelManager.ins!;
        if (level.state != LevelState.Running || (name != "Floor" && name != "Celing")) return;
        rigidbody.velocity *= 0.75f;
        AttemptRecorder.ins?.Ended(name == "Floor" ? AttemptEnd.Floor : AttemptEnd.Ceiling);
        level.ToFailure();
    }
}
