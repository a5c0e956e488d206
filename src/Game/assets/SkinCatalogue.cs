/*
 * Turns a table of looks into ragdoll templates, one hierarchy of physics bodies per entry. The
 * list-building `Build` walks `Looks` in order and calls the single-look `Build`, which works out
 * the sizes first, then stacks the parts outward from the pelvis at the root's origin. Each part
 * is made and given a collider before it is joined to a body that already stands in place, so
 * torso comes before head and arms. The parts are siblings under the root, held together by joints
 * and not by nesting, while eyes, hands, shoes and marks are plain children that ride on a body.
 * The skin component is told its pelvis and set up only when the whole figure exists.
 */
namespace TunnelSwing.Game;

/// <summary>
/// The ragdoll skins, made in code: a pelvis (the root body), torso, head, two arms raised to the rope and two legs,
/// each a body with a collider and a low-poly mesh, joined by character joints. Each skin has its own colours,
/// proportions and a mark of its own (a hat, horns, an antenna...). "HeroA" comes first: a fresh save wears it.
/// </summary>
public static class SkinCatalogue
{
    /// <summary>
    /// Selects the branch in `AddMark`. `None` has no branch there, so the head stays bare, and a
    /// new value would do the same until it gets a case.
    /// </summary>
    public enum Mark { Cap, TopHat, Cone, Horns, Antenna, Crown, Helmet, Bandana, Mohawk, Halo, Beret, Ears, None }

    /// <summary>One skin's look: colours, sizes relative to the standard figure, and its mark.</summary>
    public readonly record struct Look(string Name, Color Skin, Color Shirt, Color Pants, Color Accent, Mark Mark,
        float Scale = 1f, float HeadSize = 1f, float Width = 1f, float LimbLength = 1f, float Lean = 0f);

    /// <summary>
    /// The numbers after the mark are positional: scale, head size, width, limb length, lean in
    /// degrees. Imp's 0.85, 1.2, 0.9, 0.9 is a small figure with a large head, slim body and short
    /// limbs, and its lean stays 0. The name also becomes the name of the root object.
    /// </summary>
    public static readonly Look[] Looks =
    [
        new("HeroA", new(0.96f, 0.80f, 0.66f), new(0.93f, 0.33f, 0.27f), new(0.20f, 0.28f, 0.50f), new(0.98f, 0.85f, 0.25f), Mark.Cap),
        new("Gentleman", new(0.94f, 0.78f, 0.64f), new(0.15f, 0.15f, 0.18f), new(0.30f, 0.30f, 0.34f), new(0.10f, 0.10f, 0.12f), Mark.TopHat, 1.05f, 0.95f, 0.9f, 1.1f),
        new("Wizard", new(0.92f, 0.82f, 0.72f), new(0.32f, 0.22f, 0.62f), new(0.26f, 0.18f, 0.50f), new(0.95f, 0.80f, 0.20f), Mark.Cone, 1f, 1.05f, 1f, 0.95f, 5f),
        new("Imp", new(0.85f, 0.25f, 0.22f), new(0.20f, 0.08f, 0.08f), new(0.15f, 0.05f, 0.05f), new(0.95f, 0.92f, 0.85f), Mark.Horns, 0.85f, 1.2f, 0.9f, 0.9f),
        new("Robot", new(0.72f, 0.76f, 0.80f), new(0.45f, 0.52f, 0.60f), new(0.35f, 0.40f, 0.46f), new(0.95f, 0.30f, 0.25f), Mark.Antenna, 1.05f, 0.9f, 1.25f, 0.95f),
        new("King", new(0.96f, 0.78f, 0.62f), new(0.70f, 0.12f, 0.20f), new(0.95f, 0.95f, 0.95f), new(1.00f, 0.80f, 0.15f), Mark.Crown, 1.1f, 1f, 1.15f, 1f),
        new("Astronaut", new(0.95f, 0.95f, 0.97f), new(0.92f, 0.92f, 0.95f), new(0.85f, 0.86f, 0.90f), new(0.30f, 0.60f, 0.95f), Mark.Helmet, 1f, 1.15f, 1.2f, 0.9f),
        new("Pirate", new(0.86f, 0.66f, 0.50f), new(0.92f, 0.90f, 0.82f), new(0.25f, 0.20f, 0.16f), new(0.80f, 0.10f, 0.12f), Mark.Bandana, 1f, 1f, 1.05f, 1f, -5f),
        new("Punk", new(0.93f, 0.76f, 0.63f), new(0.12f, 0.12f, 0.12f), new(0.20f, 0.30f, 0.65f), new(0.20f, 0.90f, 0.35f), Mark.Mohawk, 0.95f, 1f, 0.85f, 1.15f),
        new("Angel", new(0.98f, 0.88f, 0.80f), new(0.98f, 0.98f, 1.00f), new(0.90f, 0.92f, 0.98f), new(1.00f, 0.90f, 0.40f), Mark.Halo, 0.95f, 1f, 0.9f, 1.05f),
        new("Artist", new(0.90f, 0.72f, 0.58f), new(0.95f, 0.55f, 0.15f), new(0.15f, 0.15f, 0.20f), new(0.12f, 0.12f, 0.14f), Mark.Beret, 0.9f, 1.1f, 0.95f, 1f, 8f),
        new("Bunny", new(0.98f, 0.95f, 0.95f), new(0.98f, 0.70f, 0.80f), new(0.95f, 0.85f, 0.90f), new(0.98f, 0.70f, 0.80f), Mark.Ears, 0.85f, 1.25f, 0.95f, 0.85f),
        new("Giant", new(0.55f, 0.75f, 0.45f), new(0.45f, 0.32f, 0.22f), new(0.30f, 0.24f, 0.18f), new(0.25f, 0.20f, 0.15f), Mark.None, 1.3f, 0.85f, 1.3f, 1.1f),
    ];

    /// <summary>Builds every template under the holder and prepares it; deactivate the holder afterwards.</summary>
    public static List<Skin> Build(Transform holder, int layer)
    {
        // The result has the same order as `Looks`, so an index into one is valid for the other.
        var list = new List<Skin>(Looks.Length);
        foreach (var look in Looks) list.Add(Build(look, holder, layer));
        return list;
    }

    /// <summary>Body masses: the pelvis and torso carry the weight, so the limbs flail and the body sways.</summary>
    const float PelvisMass = 3f, TorsoMass = 3f, HeadMass = 1.5f, ArmMass = 1f, LegMass = 1.5f;

    /// <summary>
    /// Masses do not follow `Scale`: the 1.3 Giant and the 0.85 Imp both total 12.5 (3 + 3 + 1.5 +
    /// two arms of 1 + two legs of 1.5).
    /// </summary>
    public static Skin Build(Look look, Transform holder, int layer)
    {
        float s = look.Scale;
        var root = new GameObject(look.Name) { layer = layer };
        root.transform.SetParent(holder, false);
        var skin = root.AddComponent<Skin>();
        // The lean is only handed to the skin as an x angle; the parts below are laid out upright
        // whatever its value.
        skin.PelvisRot2 = new Vector3(look.Lean, 0, 0);

        // `Width` widens and deepens the pelvis and torso but leaves heights and limb radii alone.
        // King's pelvis is 0.62 × 1.1 × 1.15 = 0.784 wide.
        float pelvisW = 0.62f * s * look.Width, pelvisH = 0.42f * s, depth = 0.36f * s * look.Width;
        float torsoW = 0.72f * s * look.Width, torsoH = 0.95f * s;
        float headR = 0.34f * s * look.HeadSize;
        // `LimbLength` stretches arms and legs without thickening them, since the radii take only
        // the scale.
        float armR = 0.13f * s, armL = 1.0f * s * look.LimbLength;
        float legR = 0.16f * s, legL = 1.15f * s * look.LimbLength;

        var pelvis = Part(root, "Pelvis", Vector3.Zero, BodyMeshes.Box(new(pelvisW, pelvisH, depth)), look.Pants, PelvisMass, layer);
        pelvis.gameObject.AddComponent<BoxCollider>().size = new(pelvisW, pelvisH, depth);

        // Half of each height puts the torso's underside exactly on the pelvis's top. At scale 1
        // that is 0.21 + 0.475 = 0.685.
        float torsoY = pelvisH * 0.5f + torsoH * 0.5f;
        // The drawn box is 5% deeper than the collider, so its front and back stand slightly proud
        // of the pelvis, which has the plain depth.
        var torso = Part(root, "Torso", new(0, torsoY, 0), BodyMeshes.Box(new(torsoW, torsoH, depth * 1.05f)), look.Shirt, TorsoMass, layer);
        torso.gameObject.AddComponent<BoxCollider>().size = new(torsoW, torsoH, depth);
        Join(torso, pelvis, new(0, -torsoH * 0.5f, 0), swing: 20, twist: 15);

        // The extra 0.05 of a radius leaves a sliver of space between torso and head. For HeroA
        // the torso ends at 1.16 and the head's centre is at 1.517; the neck joint sits at the
        // ball's lowest point, 1.177.
        float headY = torsoY + torsoH * 0.5f + headR * 1.05f;
        var head = Part(root, "Head", new(0, headY, 0), BodyMeshes.Ball(headR), look.Skin, HeadMass, layer);
        head.gameObject.AddComponent<SphereCollider>().radius = headR;
        Join(head, torso, new(0, -headR, 0), swing: 25, twist: 30);
        // Eyes look forward along the tunnel, so the figure has a front.
        var eye = BodyMeshes.Box(new Vector3(0.07f, 0.1f, 0.05f) * s);
        // These offsets have length 0.996 of the radius, so each eye is centred on the head's
        // surface and half sunk in it. Position follows the head's radius but eye size follows
        // only the scale, so a big head does not get bigger eyes.
        Decor(head, "EyeL", new(-headR * 0.35f, headR * 0.15f, headR * 0.92f), eye, new Color(0.1f, 0.1f, 0.12f));
        Decor(head, "EyeR", new(headR * 0.35f, headR * 0.15f, headR * 0.92f), eye, new Color(0.1f, 0.1f, 0.12f));
        AddMark(look, head, headR);

        // Arms reach up to the rope over the shoulders.
        float shoulderY = torsoY + torsoH * 0.5f - armR;
        foreach (int side in new[] { -1, 1 })
        {
            // The arm's inner side touches the torso's side, and its centre is raised so that the
            // lower cap's centre lies at `shoulderY`. For HeroA that is 1.03 + 0.5 - 0.13 = 1.40.
            var arm = Part(root, side < 0 ? "ArmL" : "ArmR", new(side * (torsoW * 0.5f + armR), shoulderY + armL * 0.5f - armR, 0),
                BodyMeshes.Capsule(armR, armL), look.Shirt, ArmMass, layer);
            var c = arm.gameObject.AddComponent<CapsuleCollider>();
            c.radius = armR;
            c.height = armL;
            // Drawn only: the ball reaches 0.85 of an arm radius past the arm's end, where the
            // capsule collider stops.
            Decor(arm, "Hand", new(0, armL * 0.5f - armR * 0.4f, 0), BodyMeshes.Ball(armR * 1.25f, 6, 4), look.Skin);
            // The anchor is the centre of the lower cap, so the arm turns about the shoulder: 1.40
            // - 0.37 = 1.03 for HeroA. Changing the arm's position above means changing this with
            // it.
            Join(arm, torso, new(0, -armL * 0.5f + armR, 0), swing: 55, twist: 20);
        }

        float hipY = -pelvisH * 0.5f;
        foreach (int side in new[] { -1, 1 })
        {
            // Mirrors the arm: the upper cap's centre lies on the pelvis's underside, where the
            // joint below has its anchor. The spacing follows the pelvis width but the leg radius
            // does not, so the gap between the legs, about 0.015 for HeroA, depends on `Width`.
            var leg = Part(root, side < 0 ? "LegL" : "LegR", new(side * pelvisW * 0.27f, hipY - legL * 0.5f + legR, 0),
                BodyMeshes.Capsule(legR, legL), look.Pants, LegMass, layer);
            var c = leg.gameObject.AddComponent<CapsuleCollider>();
            c.radius = legR;
            c.height = legL;
            // Pushed towards +z, the side the eyes are on, so the toes point forward; the sole
            // ends 0.05 of a leg radius below the leg.
            Decor(leg, "Shoe", new(0, -legL * 0.5f + legR * 0.6f, legR * 0.5f), BodyMeshes.Box(new(legR * 2.2f, legR * 1.3f, legR * 3.2f)), look.Accent);
            Join(leg, pelvis, new(0, legL * 0.5f - legR, 0), swing: 40, twist: 15);
        }

        // Kept last, after every body, collider and joint has been added.
        skin.Point = pelvis;
        skin.SetRagdoll();
        return skin;
    }

    /// <summary>
    /// `at` is measured from the root, not from the neighbouring part, because all parts share the
    /// root as parent.
    /// </summary>
    static Rigidbody Part(GameObject root, string name, Vector3 at, Mesh mesh, Color color, float mass, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().color = color;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.drag = 0.1f;
        rb.angularDrag = 2f;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        return rb;
    }

    /// <summary>
    /// `anchor` is in the limb's own space, unlike the positions given to `Part`. Both bodies must
    /// already be in their rest positions. The twist limit is symmetric: 15 allows -15 to 15
    /// degrees about y, the long axis of the limbs.
    /// </summary>
    static void Join(Rigidbody limb, Rigidbody to, Vector3 anchor, float swing, float twist)
    {
        var j = limb.gameObject.AddComponent<CharacterJoint>();
        j.connectedBody = to;
        j.anchor = anchor;
        j.axis = Vector3.UnitY;
        j.swingLimit = swing;
        j.lowTwistLimit = -twist;
        j.highTwistLimit = twist;
        j.projectionDistance = 0.15f;
    }

    /// <summary>
    /// Adds no body and no collider, so a decoration changes neither mass nor contacts. `at` is in
    /// the host's space, and the layer is copied from the host.
    /// </summary>
    static GameObject Decor(Component on, string name, Vector3 at, Mesh mesh, Color color, Vector3 euler = default)
    {
        var go = new GameObject(name) { layer = on.gameObject.layer };
        go.transform.SetParent(on.transform, false);
        go.transform.localPosition = at;
        go.transform.localRotation = Quat.Euler(euler);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().color = color;
        return go;
    }

    /// <summary>
    /// Every offset and size is a multiple of the head's radius `r`, which already includes scale
    /// and head size, so a mark fits any head unchanged.
    /// </summary>
    static void AddMark(Look look, Rigidbody head, float r)
    {
        var c = look.Accent;
        switch (look.Mark)
        {
            case Mark.Cap:
                Decor(head, "Cap", new(0, r * 0.55f, 0), BodyMeshes.Cylinder(r * 1.02f, r * 0.45f), c);
                Decor(head, "Peak", new(0, r * 0.6f, r * 0.95f), BodyMeshes.Box(new(r * 1.3f, r * 0.08f, r * 0.7f)), c);
                break;
            case Mark.TopHat:
                Decor(head, "Brim", new(0, r * 0.75f, 0), BodyMeshes.Cylinder(r * 1.35f, r * 0.08f), c);
                Decor(head, "Crown", new(0, r * 0.8f, 0), BodyMeshes.Cylinder(r * 0.8f, r * 1.2f), c);
                break;
            case Mark.Cone:
                Decor(head, "Brim", new(0, r * 0.65f, 0), BodyMeshes.Cylinder(r * 1.4f, r * 0.06f), look.Shirt);
                Decor(head, "Hat", new(0, r * 0.7f, 0), BodyMeshes.Cone(r * 0.9f, r * 2.2f), look.Shirt);
                Decor(head, "Star", new(0, r * 1.6f, r * 0.45f), BodyMeshes.Ball(r * 0.15f, 5, 3), c);
                break;
            case Mark.Horns:
                // Opposite z angles lean the two tips outwards, away from each other; the ears
                // below do the same with 12 degrees.
                Decor(head, "HornL", new(-r * 0.5f, r * 0.7f, 0), BodyMeshes.Cone(r * 0.22f, r * 0.8f), c, new(0, 0, 25));
                Decor(head, "HornR", new(r * 0.5f, r * 0.7f, 0), BodyMeshes.Cone(r * 0.22f, r * 0.8f), c, new(0, 0, -25));
                break;
            case Mark.Antenna:
                Decor(head, "Rod", new(0, r * 0.9f, 0), BodyMeshes.Cylinder(r * 0.06f, r * 0.8f, 6), look.Shirt);
                Decor(head, "Bulb", new(0, r * 1.75f, 0), BodyMeshes.Ball(r * 0.2f, 6, 4), c);
                break;
            case Mark.Crown:
                Decor(head, "Band", new(0, r * 0.6f, 0), BodyMeshes.Cylinder(r * 0.85f, r * 0.35f, 10), c);
                // Five points 72 degrees apart, on a circle of 0.7 `r` that lies inside the band's
                // 0.85 `r`.
                for (int i = 0; i < 5; i++)
                {
                    float a = MathF.Tau * i / 5;
                    Decor(head, "Point", new(MathF.Cos(a) * r * 0.7f, r * 0.95f, MathF.Sin(a) * r * 0.7f), BodyMeshes.Cone(r * 0.15f, r * 0.4f, 5), c);
                }
                break;
            case Mark.Helmet:
                Decor(head, "Dome", Vector3.Zero, BodyMeshes.Ball(r * 1.25f, 10, 6), new Color(0.85f, 0.9f, 0.95f));
                Decor(head, "Visor", new(0, r * 0.1f, r * 0.9f), BodyMeshes.Box(new(r * 1.4f, r * 0.7f, r * 0.5f)), c);
                break;
            case Mark.Bandana:
                // Slightly larger than the head and raised by 0.35 `r`, this ball emerges from the
                // head near its middle and so covers only the upper half.
                Decor(head, "Bandana", new(0, r * 0.35f, 0), BodyMeshes.Ball(r * 1.06f, 8, 4), c);
                Decor(head, "Knot", new(0, r * 0.3f, -r * 1.05f), BodyMeshes.Box(new(r * 0.3f, r * 0.3f, r * 0.4f)), c);
                // Shares the right eye's x and y but sits further forward, so it covers that eye.
                Decor(head, "Patch", new(r * 0.35f, r * 0.15f, r * 0.98f), BodyMeshes.Box(new(r * 0.35f, r * 0.3f, r * 0.06f)), new Color(0.08f, 0.08f, 0.08f));
                break;
            case Mark.Mohawk:
                // Runs from front to back: z is 0.5, 0.15, -0.2 and -0.55 of `r`, with x angles of
                // -20, -5, 10 and 25 degrees.
                for (int i = 0; i < 4; i++)
                    Decor(head, "Spike", new(0, r * 0.85f, r * (0.5f - 0.35f * i)), BodyMeshes.Cone(r * 0.18f, r * 0.7f, 5), c, new(-20 + 15 * i, 0, 0));
                break;
            case Mark.Halo:
                // Placed well above the head's top at `r`, so it floats without touching, yet
                // moves rigidly with the head as its child.
                Decor(head, "Halo", new(0, r * 1.45f, 0), BodyMeshes.Cylinder(r * 0.8f, r * 0.08f, 12), c);
                break;
            case Mark.Beret:
                Decor(head, "Beret", new(r * 0.1f, r * 0.7f, 0), BodyMeshes.Cylinder(r * 1.1f, r * 0.25f, 10), c, new(0, 0, -12));
                break;
            case Mark.Ears:
                Decor(head, "EarL", new(-r * 0.4f, r * 0.8f, 0), BodyMeshes.Capsule(r * 0.22f, r * 1.6f, 6, 1), c, new(0, 0, 12));
                Decor(head, "EarR", new(r * 0.4f, r * 0.8f, 0), BodyMeshes.Capsule(r * 0.22f, r * 1.6f, 6, 1), c, new(0, 0, -12));
                break;
        }
    }
}
