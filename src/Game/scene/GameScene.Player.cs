namespace TunnelSwing.Game;

public static partial class GameScene
{
    /// <summary>Physics layers of the ragdoll skins and of the player's rope body.</summary>
    public const int RagdollLayer = 9, PlayerLayer = 10;

    /// <summary>
    /// The rope is slack (it only stops the character going farther) and every swing gets about the same length:
    /// fired at an anchor close above, it pays out to the shortest length and catches the character a little lower;
    /// fired from deep below the ceiling, it draws the character up to the longest. A rod of whatever length the
    /// 45-degree ray happened to give made every swing a different size: from low in the tunnel the arc dipped into
    /// the floor, from high up a short rod whipped the character into the ceiling, and no rhythm could be learned.
    /// </summary>
    public const bool RopeIsSlack = true;
    public const float RopeShortest = 13f, RopeLongest = 15f, RopeDrawIn = 10f;
    /// <summary>The opening the rope's full lengths are made for: the tunnel's at the start of every level.</summary>
    public const float RopeFullOpening = 33f;

    /// <summary>
    /// Air drag: a little on the whole speed, more on the up and down motion alone, so flights stay flat and falls
    /// gentle while the run along the tunnel keeps its pace. On the rougher levels the whole speed is held back four
    /// times as hard, reached in step with the roughness by level 41 (a fifth of its growth): there the ceiling comes
    /// down ten units within fifteen, and the swings the kicks build up, 30 units a second, left a person no time to
    /// let go before it.
    /// </summary>
    public const float AirDragCoefficient = 0.002f, AirDragVertical = 0.06f;
    public const float AirDragRoughest = 0.008f, AirDragRoughestFrom = 0.2f;

    /// <summary>The rope body's trigger sphere: about the pelvis and the lower torso of the figure drawn.</summary>
    public const float PlayerRadius = 0.6f;

    /// <summary>Camera distance from the character along its view, world units.</summary>
    public const float CameraDistance = 28f;

    // The character (rope body, worn skin), the rope's hinge, the anchor target, both ropes, the skin catalogue and
    // the follow camera.
    static void BuildPlayer(SceneReferences refs)
    {
        LayerMask.SetLayerName(RagdollLayer, "Ragdoll");
        LayerMask.SetLayerName(PlayerLayer, "Player");
        var physics = refs.Scene.GetSystem<PhysicsWorld>();
        // The rope body only feels the strips; the ragdoll's limbs bump the strips but not each other.
        physics.IgnoreLayerCollision(PlayerLayer, RagdollLayer);
        physics.IgnoreLayerCollision(RagdollLayer, RagdollLayer);

        var managerObj = new GameObject("SkinManager");
        var manager = managerObj.AddComponent<SkinManager>();
        var templates = new GameObject("SkinTemplates");
        manager.SkinPrefabs = SkinCatalogue.Build(templates.transform, RagdollLayer);
        // For looking the templates over side by side; the game never lines them up.
        templates.AddComponent<LineUp>();
        templates.SetActive(false);
        refs.SkinManager = manager;

        var character = new GameObject("Character");
        var playerObj = new GameObject("Player") { layer = PlayerLayer };
        playerObj.transform.SetParent(character.transform, false);
        var sphere = playerObj.AddComponent<SphereCollider>();
        sphere.radius = PlayerRadius;
        sphere.isTrigger = true;
        var body = playerObj.AddComponent<Rigidbody>();
        body.mass = 1;
        body.drag = 0;
        body.angularDrag = 0.05f;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        body.canSleep = false;
        var air = playerObj.AddComponent<AirDrag>();
        air.body = body;
        air.coefficient = AirDragCoefficient;
        air.vertical = AirDragVertical;
        air.roughest = AirDragRoughest;
        air.roughestFrom = AirDragRoughestFrom;
        var player = playerObj.AddComponent<Player>();
        player.rigidbody = body;
        refs.Player = player;

        var hingeObj = new GameObject("Hinge");
        hingeObj.transform.SetParent(character.transform, false);
        hingeObj.transform.position = new Vector3(0, 8, 0);
        var joint = hingeObj.AddComponent<DistanceJoint>();
        joint.connectedBody = body;
        joint.slack = RopeIsSlack;
        var length = hingeObj.AddComponent<RopeLength>();
        length.joint = joint;
        length.shortest = RopeShortest;
        length.longest = RopeLongest;
        length.drawIn = RopeDrawIn;
        length.fullOpening = RopeFullOpening;
        refs.Hinge = hingeObj.AddComponent<Hinge>();

        var targetObj = new GameObject("Target");
        targetObj.transform.SetParent(character.transform, false);
        refs.Target = targetObj.AddComponent<Target>();
        Mark(targetObj, "Mark", 0.3f, 8, new Color(1f, 1f, 1f, 0.8f));

        refs.RopeA = Rope<RopeA>(character, "RopeA", 0.12f, new Color(0.96f, 0.92f, 0.82f), unlit: false);
        refs.RopeB = Rope<RopeB>(character, "RopeB", 0.05f, new Color(1f, 1f, 1f, 0.35f), unlit: true);
        refs.SwingGuide = BuildSwingGuide(character, joint, length, air);
        refs.ImpactMark = BuildImpactMark(character);

        // Behind the character and to its +x side, turned 18 degrees: the character sits in the middle and the
        // tunnel runs off towards the right edge of a portrait view.
        var cameraObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var turn = Quat.Euler(0, -18, 0);
        cameraObj.transform.rotation = turn;
        cameraObj.transform.position = -Vector3.Transform(Vector3.UnitZ, turn) * CameraDistance;
        var camera = cameraObj.AddComponent<Camera>();
        camera.fieldOfView = 70f;
        camera.farClipPlane = 600f;
        // The far tunnel fades into the sky rather than into a grey of its own.
        camera.backgroundColor = new Color(0.36f, 0.47f, 0.6f);
        refs.Scene.RenderSettings.fogColor = camera.backgroundColor;
        // Far enough to read the next climb or drop before the swing has to answer it.
        refs.Scene.RenderSettings.fogStartDistance = 45f;
        refs.Scene.RenderSettings.fogEndDistance = 260f;
        var follow = cameraObj.AddComponent<MainCamera>();
        follow.thisCamera = camera;
        refs.MainCamera = follow;
    }

    // The arc of the swing a press would start (or the held rope's), with a red mark where it meets a strip.
    static SwingGuide BuildSwingGuide(GameObject parent, DistanceJoint rope, RopeLength length, AirDrag air)
    {
        var go = new GameObject("SwingGuide");
        go.transform.SetParent(parent.transform, false);
        var lr = go.AddComponent<LineRenderer>();
        lr.unlit = true;
        var mark = Mark(go, "Contact", 0.45f, 10, Color.white);
        mark.gameObject.SetActive(false);
        var guide = go.AddComponent<SwingGuide>();
        guide.lr = lr;
        guide.contactMark = mark;
        guide.rope = rope;
        guide.ropeLength = length;
        guide.air = air;
        guide.clearance = PlayerRadius;
        return guide;
    }

    // Where an attempt ended: a red mark on the strip touched (the failure card's caption is set by the interface).
    static ImpactMark BuildImpactMark(GameObject parent)
    {
        var go = new GameObject("ImpactMark");
        go.transform.SetParent(parent.transform, false);
        var mark = Mark(go, "Mark", 1.3f, 16, new Color(1f, 0.2f, 0.15f, 0.9f)).gameObject;
        // A low red dome on the strip's face, wider than the figure: from a camera level with the face, as after a
        // swing into it, a flat disc shows only its edge, and the ragdoll lying against the strip hides that.
        mark.transform.localScale = new Vector3(1f, 0.6f, 1f);
        mark.SetActive(false);
        var impact = go.AddComponent<ImpactMark>();
        impact.mark = mark;
        return impact;
    }

    // A ball drawn in one flat colour, unlit, so it reads the same in any light.
    static MeshRenderer Mark(GameObject parent, string name, float radius, int segments, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<MeshFilter>().sharedMesh = BodyMeshes.Ball(radius, segments, segments / 2);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.color = color;
        renderer.unlit = true;
        return renderer;
    }

    static T Rope<T>(GameObject parent, string name, float width, Color color, bool unlit) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var lr = go.AddComponent<LineRenderer>();
        lr.positionCount = 2;
        lr.widthMultiplier = width;
        lr.color = lr.startColor = lr.endColor = color;
        lr.unlit = unlit;
        var rope = go.AddComponent<T>();
        switch (rope)
        {
            case RopeA a: a.lr = lr; break;
            case RopeB b: b.lr = lr; break;
        }
        return rope;
    }
}

public sealed partial class SceneReferences
{
    public SkinManager SkinManager = null!;
    public Player Player = null!;
    public Hinge Hinge = null!;
    public Target Target = null!;
    public RopeA RopeA = null!;
    public RopeB RopeB = null!;
    public SwingGuide SwingGuide = null!;
    public ImpactMark ImpactMark = null!;
    public MainCamera MainCamera = null!;
}
