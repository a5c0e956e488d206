namespace TunnelSwing.Engine.Tests;

/// <summary>
/// An interpolated body's drawn pose, half a step behind its body, as each way of reading or changing its transform
/// meets it: the body moves at 10 units a second along x and turns at 1 radian a second about y, under a parent
/// standing at (5, 0, 0) turned a quarter about y, and the frame ends half way to the next step (0.03 s of motion).
/// </summary>
public sealed class DrawnPoseTests
{
    const float Speed = 10f, Spin = 1f;

    // The drawn pose after two steps and half of a third: 0.03 s of motion from the start.
    static readonly Vector3 Drawn = new(Speed * 0.03f, 0, 0);
    static readonly Quaternion DrawnTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Spin * 0.03f);

    static (PhysicsTestWorld World, Rigidbody Body, GameObject Parent, GameObject Eye) Limb()
    {
        var w = new PhysicsTestWorld();
        var parent = new GameObject("Skin");
        parent.transform.position = new Vector3(5, 0, 0);
        parent.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var rb = w.Sphere(Vector3.Zero, name: "Head");
        rb.transform.SetParent(parent.transform);
        rb.useGravity = false;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        var eye = new GameObject("Eye");
        eye.transform.SetParent(rb.transform, false);
        eye.transform.localPosition = new Vector3(0, 0, 1);
        w.Steps(1);
        rb.velocity = new Vector3(Speed, 0, 0);
        rb.angularVelocity = new Vector3(0, Spin, 0);
        w.Steps(2);
        w.Runtime.Step(PhysicsTestWorld.Dt / 2);
        return (w, rb, parent, eye);
    }

    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    static void Near(Quaternion expected, Quaternion actual)
    {
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-6f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData("position")]
    [InlineData("local position")]
    [InlineData("a child's position")]
    [InlineData("a point on it")]
    [InlineData("its version first")]
    [InlineData("a copy of it")]
    public void The_drawn_pose_is_the_same_however_it_is_read(string read)
    {
        var (w, rb, parent, eye) = Limb();
        using var scope = w;
        // The turned parent: a point of it at local (x, y, z) stands at (5 + z, y, -x) in the world.
        var fromParent = Vector3.Transform(Drawn - new Vector3(5, 0, 0), Quaternion.Inverse(parent.transform.rotation));
        var eyeAt = Drawn + Vector3.Transform(Vector3.UnitZ, DrawnTurn);
        switch (read)
        {
            case "position": Near(Drawn, rb.transform.position); Near(DrawnTurn, rb.transform.rotation); break;
            case "local position": Near(fromParent, rb.transform.localPosition); break;
            case "a child's position": Near(eyeAt, eye.transform.position); break;
            case "a point on it": Near(eyeAt, rb.transform.TransformPoint(Vector3.UnitZ)); break;
            case "its version first":
                _ = rb.transform.version;
                Near(Drawn, rb.transform.position);
                break;
            case "a copy of it":
                var copy = EngineObject.Instantiate(rb.gameObject, parent.transform);
                Near(Drawn, copy.transform.position);
                Near(eyeAt, copy.transform.GetChild(0).position);
                break;
        }
        // Its body is where the physics put it: half a step of motion ahead of the picture.
        Near(Drawn + new Vector3(Speed * PhysicsTestWorld.Dt / 2, 0, 0), rb.position);
    }

    [Theory]
    [InlineData("never")]
    [InlineData("itself")]
    [InlineData("its child")]
    public void A_body_goes_on_as_the_physics_moves_it_whatever_reads_its_transform(string reads)
    {
        var (w, rb, _, eye) = Limb();
        using var scope = w;
        for (int i = 0; i < 50; i++)
        {
            w.Steps(1);
            if (reads == "itself") _ = rb.transform.position;
            if (reads == "its child") _ = eye.transform.position;
        }
        // 52 steps of motion at 10 units a second, drawn half a step behind: no step took it back to where it was drawn.
        Near(new Vector3(Speed * 52 * PhysicsTestWorld.Dt, 0, 0), rb.position);
        Near(new Vector3(Speed * 51.5f * PhysicsTestWorld.Dt, 0, 0), rb.transform.position);
    }

    [Fact]
    public void A_parent_moved_after_the_frame_carries_the_drawn_body_and_the_body_is_put_there()
    {
        var (w, rb, parent, _) = Limb();
        using var scope = w;
        parent.transform.position += new Vector3(0, 3, 0);
        // Drawn where the parent carried it, as any child of a moved parent is.
        Near(Drawn + new Vector3(0, 3, 0), rb.transform.position);
        // Moved by the game, so the next step starts the body there: 3 up, and on at its speed.
        w.Steps(1);
        Assert.Equal(3f, rb.position.Y, 4);
    }

    [Fact]
    public void A_parent_moved_with_nothing_read_after_it_still_puts_the_body_where_it_carried_it()
    {
        var (w, rb, parent, _) = Limb();
        using var scope = w;
        parent.transform.position += new Vector3(0, 3, 0);
        w.Steps(1);
        Assert.Equal(3f, rb.position.Y, 4);
        // Drawn half a step on from where the parent carried it.
        Near(Drawn + new Vector3(Speed * PhysicsTestWorld.Dt / 2, 3, 0), rb.transform.position);
    }

    [Fact]
    public void A_drawn_body_moved_by_the_game_keeps_its_drawn_turn_and_starts_from_there()
    {
        var (w, rb, _, _) = Limb();
        using var scope = w;
        rb.transform.position = new Vector3(0, 7, 0);
        Near(new Vector3(0, 7, 0), rb.transform.position);
        Near(DrawnTurn, rb.transform.rotation);
        w.Steps(1);
        Near(new Vector3(Speed * PhysicsTestWorld.Dt, 7, 0), rb.position);
    }
}
