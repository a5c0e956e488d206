/*
 * Checks the distance and character joints by stepping a physics world in steps of 0.02 s and
 * measuring where the bodies end up. Each test builds its own PhysicsTestWorld, places spheres in
 * it, joins them and compares distances or angles with a range, because a simulated joint gives a
 * little. Where two behaviours are contrasted, such as rope and rod, a local function plays the
 * same scene with one flag changed and returns a single measurement.
 */
namespace TunnelSwing.Engine.Tests;

public class JointTests
{
    /// <summary>
    /// No length is passed in. The tests expect the joint to take it from the gap between this
    /// object and the body, so the position has to be set before the joint goes live.
    /// </summary>
    static DistanceJoint Hinge(Vector3 at, Rigidbody body, bool slack)
    {
        var go = new GameObject("Hinge");
        go.transform.position = at;
        var j = go.AddComponent<DistanceJoint>();
        j.slack = slack;
        j.connectedBody = body;
        return j;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_hangs_at_the_distance_it_had_when_the_hinge_became_active(bool slack)
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Sphere(new Vector3(0, 0, 0));
        var j = Hinge(new Vector3(0, 8, 0), rb, slack);
        // The sideways push makes the body swing. Without it the body would hang straight below
        // the hinge and the Z check at the end would fail.
        rb.AddForce(new Vector3(0, 0, 50));
        w.Advance(3f);
        Assert.True(j.isAttached);
        Assert.Equal(8f, j.distance, 3);
        Assert.InRange(Vector3.Distance(rb.position, new Vector3(0, 8, 0)), 7.9f, 8.05f);
        Assert.True(MathF.Abs(rb.position.Z) > 0.1f);
    }

    [Fact]
    public void Deactivating_frees_the_body_and_moving_then_activating_reattaches_it_at_the_new_distance()
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Sphere(Vector3.Zero);
        var j = Hinge(new Vector3(0, 8, 0), rb, slack: true);
        w.Advance(0.5f);
        j.gameObject.SetActive(false);
        w.Advance(1f);
        // One second of free fall is about 4.9 units, so the body gets below -4 only if the
        // inactive joint has let it go.
        Assert.True(rb.position.Y < -4f);

        var anchor = rb.position + new Vector3(0, 5, 5);
        j.transform.position = anchor;
        j.gameObject.SetActive(true);
        // The offset (0, 5, 5) has length sqrt(25 + 25), about 7.07. No step runs between
        // activation and this read, so activating must measure the distance itself.
        Assert.Equal(MathF.Sqrt(50), j.distance, 3);
        w.Advance(3f);
        Assert.InRange(Vector3.Distance(rb.position, anchor), 7.0f, 7.15f);
    }

    [Fact]
    public void A_rope_let_out_drops_the_body_to_its_new_length_and_one_drawn_in_pulls_it_up()
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Sphere(Vector3.Zero);
        var anchor = new Vector3(0, 8, 0);
        var j = Hinge(anchor, rb, slack: true);
        // One step at the old length of 8, so the change below reaches a joint that is already
        // holding the body.
        w.Steps(1);
        j.distance = 12;
        // Free fall until the rope is taut again: 4 units take about 0.9 s.
        w.Advance(0.5f);
        // Half a second of fall is about 1.2 units, which puts the body near 9.2: no longer held
        // at 8, and not snapped to 12 either.
        Assert.InRange(Vector3.Distance(rb.position, anchor), 8.5f, 11.5f);
        w.Advance(3f);
        Assert.InRange(Vector3.Distance(rb.position, anchor), 11.9f, 12.1f);

        // Drawn in a little each step, the body follows the length closely.
        for (int i = 0; i < 50; i++)
        {
            // Fifty cuts of 0.1 take the rope from 12 to 7. The body may lag by up to 0.6 above
            // the length but may hardly get ahead of it.
            j.distance -= 0.1f;
            w.Steps(1);
            Assert.InRange(Vector3.Distance(rb.position, anchor), j.distance - 0.05f, j.distance + 0.6f);
        }
        Assert.Equal(7f, j.distance, 3);
        w.Advance(1f);
        Assert.InRange(Vector3.Distance(rb.position, anchor), 6.9f, 7.1f);
    }

    [Fact]
    public void A_rope_goes_slack_where_a_rod_pushes_back()
    {
        // Throws the body straight up at its anchor and returns the smallest distance seen in 40
        // steps (0.8 s). Free of the joint it rises about 6.5 of the 8 units, so a rope ends near
        // 1.5 while a rod holds it close to 8.
        float Closest(bool slack)
        {
            using var w = new PhysicsTestWorld();
            var rb = w.Sphere(Vector3.Zero);
            Hinge(new Vector3(0, 8, 0), rb, slack);
            w.Steps(1);
            rb.AddForce(new Vector3(0, 12, 0), ForceMode.VelocityChange);
            float closest = float.MaxValue;
            for (int i = 0; i < 40; i++)
            {
                w.Steps(1);
                closest = MathF.Min(closest, Vector3.Distance(rb.position, new Vector3(0, 8, 0)));
            }
            return closest;
        }
        Assert.True(Closest(slack: true) < 4f);
        Assert.True(Closest(slack: false) > 7.8f);
    }

    [Fact]
    public void Jointed_bodies_do_not_push_each_other_apart()
    {
        static float Gap(bool joined)
        {
            using var w = new PhysicsTestWorld();
            // Two radii of 0.5 with centres 0.6 apart overlap by 0.4. Contact alone would push the
            // centres towards 1.0, hence the bound of 0.9 for the unjoined pair.
            var a = w.Sphere(new Vector3(0, 0, 0), 0.5f);
            var b = w.Sphere(new Vector3(0.6f, 0, 0), 0.5f);
            a.useGravity = b.useGravity = false;
            if (joined)
            {
                var j = b.gameObject.AddComponent<CharacterJoint>();
                j.connectedBody = a;
                // The anchor is local to b: -0.3 from its centre at 0.6 is x = 0.3, halfway
                // between the two spheres.
                j.anchor = new Vector3(-0.3f, 0, 0);
                j.axis = Vector3.UnitX;
            }
            w.Advance(1f);
            return Vector3.Distance(a.position, b.position);
        }
        Assert.Equal(0.6f, Gap(joined: true), 2);
        Assert.True(Gap(joined: false) > 0.9f);
    }

    [Fact]
    public void Projection_puts_a_drifting_limb_back_on_its_socket()
    {
        // Returns the gap between the limb's anchor and the root's socket. Both start at (0, -0.5,
        // 0), so the gap is zero until the root moves 3 units away.
        static float Drift(bool projection)
        {
            using var w = new PhysicsTestWorld();
            var root = w.Sphere(Vector3.Zero, 0.3f);
            // A kinematic root is not pulled towards the limb, so closing the gap is left to the
            // limb alone.
            root.isKinematic = true;
            var limb = w.Sphere(new Vector3(0, -1, 0), 0.3f);
            var j = limb.gameObject.AddComponent<CharacterJoint>();
            j.connectedBody = root;
            j.anchor = new Vector3(0, 0.5f, 0);
            j.enableProjection = projection;
            j.projectionDistance = 0.05f;
            w.Steps(2);
            // The root jumps: the socket is suddenly far from the limb.
            root.transform.position = new Vector3(0, 0, 3);
            w.Steps(2);
            return Vector3.Distance(limb.transform.TransformPoint(j.anchor), root.position + new Vector3(0, -0.5f, 0));
        }
        Assert.True(Drift(projection: true) < 0.1f);
        Assert.True(Drift(projection: false) > 0.3f);
    }

    [Fact]
    public void A_limb_swings_no_further_than_its_cone()
    {
        using var w = new PhysicsTestWorld();
        var root = w.Sphere(Vector3.Zero, 0.2f);
        root.isKinematic = true;
        var limb = w.Sphere(new Vector3(0, -1, 0), 0.2f);
        var j = limb.gameObject.AddComponent<CharacterJoint>();
        j.connectedBody = root;
        j.anchor = new Vector3(0, 1, 0);
        // The axis runs along the limb, so tilting away from it counts as swing and not as twist.
        j.axis = Vector3.UnitY;
        j.swingLimit = 30;
        w.Steps(1);
        limb.AddForce(new Vector3(0, 0, 20), ForceMode.VelocityChange);
        // The widest tilt over all 100 steps is kept, since the limb may have swung back by the
        // last one.
        float widest = 0;
        for (int i = 0; i < 100; i++)
        {
            w.Steps(1);
            // The limb starts unrotated, so the Y part of its turned up axis is the cosine of the
            // tilt: 0.866 means 30 degrees. The clamp keeps rounding just past 1 from making Acos
            // return NaN.
            var dir = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, limb.rotation));
            widest = MathF.Max(widest, MathF.Acos(Math.Clamp(dir.Y, -1, 1)) * Mathf.Rad2Deg);
        }
        // The limit is soft: a hard kick overshoots it by a few degrees.
        Assert.InRange(widest, 20f, 42f);
    }
}
