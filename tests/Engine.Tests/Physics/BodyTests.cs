/*
 * Checks how a Rigidbody turns gravity, forces, drag and transform changes into motion. Each test
 * builds a PhysicsTestWorld, adds spheres or boxes, advances it by fixed steps of 0.02 s and
 * compares the body with a value worked out by hand. Most switch gravity off so that a single
 * effect remains. Two poses matter throughout: the body's own and the one its transform shows,
 * which differ only under interpolation.
 */
namespace TunnelSwing.Engine.Tests;

public class BodyTests
{
    [Fact]
    public void A_body_falls_under_gravity_and_its_transform_follows()
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Sphere(new Vector3(0, 100, 0));
        w.Advance(1f);
        // Within a step's worth of the exact 4.905 drop (gravity starts on the body's second step).
        Assert.InRange(100 - rb.transform.position.Y, 4.6f, 5.0f);
        // 49 steps of gravity give 9.81 * 0.98 = 9.61 and 50 give 9.81, so the range covers a
        // first step without gravity.
        Assert.InRange(rb.velocity.Y, -9.9f, -9.5f);
        Assert.Equal(rb.position, rb.transform.position);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void An_impulse_changes_speed_by_impulse_over_mass_at_once(float mass)
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Sphere(Vector3.Zero, mass: mass);
        rb.useGravity = false;
        w.Steps(1);
        rb.AddForce(new Vector3(0, -7.5f, 7.5f), ForceMode.Impulse);
        // Read with no step in between: an impulse acts within the call. Mass 0.5 gives 15, mass 2
        // gives 3.75.
        Assert.Equal(7.5f / mass, rb.velocity.Z, 4);
        Assert.Equal(-7.5f / mass, rb.velocity.Y, 4);
        w.Steps(3);
        Assert.Equal(7.5f / mass, rb.velocity.Z, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.75f)]
    public void A_continuous_force_is_spent_over_exactly_the_next_step(float mass)
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Sphere(Vector3.Zero, mass: mass);
        rb.useGravity = false;
        w.Steps(1);
        rb.AddForce(new Vector3(0, 0, 50));
        // The force is only stored by the call; velocity changes when the next step spends it.
        Assert.Equal(0f, rb.velocity.Z);
        w.Steps(1);
        // 50 * 0.02 = 1 for mass 1, and 1.333 for mass 0.75.
        Assert.Equal(50 * PhysicsTestWorld.Dt / mass, rb.velocity.Z, 4);
        w.Steps(5);
        // Five further steps add nothing, so the stored force was cleared after use.
        Assert.Equal(50 * PhysicsTestWorld.Dt / mass, rb.velocity.Z, 3);
    }

    [Fact]
    public void An_angular_impulse_spins_by_the_inverse_inertia()
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Sphere(Vector3.Zero, radius: 1f, mass: 2f);
        rb.useGravity = false;
        w.Steps(1);
        rb.AddTorque(new Vector3(0, 0, 4), ForceMode.Impulse);
        // Solid sphere: I = 2/5 m r^2 = 0.8.
        Assert.Equal(4 / 0.8f, rb.angularVelocity.Z, 3);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_pushes_until_switched_back()
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Sphere(new Vector3(0, 10, 0));
        rb.isKinematic = true;
        rb.AddForce(Vector3.UnitY * 100, ForceMode.Impulse);
        w.Advance(1f);
        Assert.Equal(10f, rb.transform.position.Y, 4);

        rb.transform.position = new Vector3(0, 20, 0);
        rb.isKinematic = false;
        w.Steps(1);
        // Near 20 and not above it: the body starts from the pose set while kinematic, and the
        // impulse given then was not saved up.
        Assert.InRange(rb.transform.position.Y, 19.9f, 20f);
        w.Advance(0.5f);
        Assert.True(rb.velocity.Y < -4f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_with_the_velocity_of_the_move()
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Sphere(Vector3.Zero);
        rb.isKinematic = true;
        w.Steps(1);
        rb.transform.position = new Vector3(0, 0, 0.1f);
        w.Steps(1);
        Assert.Equal(0.1f, rb.position.Z, 4);
        // The velocity is derived from the move, 0.1 / 0.02 = 5, so that bodies in its way can be
        // pushed accordingly.
        Assert.Equal(5f, rb.velocity.Z, 3);
        w.Steps(1);
        // With no further move the derived velocity falls back to zero, and the body does not
        // coast on.
        Assert.Equal(0f, rb.velocity.Z);
    }

    [Fact]
    public void Moving_a_dynamic_body_teleports_it_and_keeps_its_velocity()
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Sphere(Vector3.Zero);
        rb.useGravity = false;
        rb.velocity = new Vector3(1, 0, 0);
        w.Steps(1);
        rb.transform.position = new Vector3(50, 0, 0);
        w.Steps(1);
        // One step at speed 1 adds 0.02 to the new place. Unlike for a kinematic body, the jump of
        // 50 is not turned into velocity.
        Assert.Equal(50 + PhysicsTestWorld.Dt, rb.position.X, 3);
        Assert.Equal(1f, rb.velocity.X, 4);
    }

    [Fact]
    public void Drag_takes_its_share_of_the_speed_each_step()
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Sphere(Vector3.Zero);
        rb.useGravity = false;
        rb.drag = 5f;
        rb.velocity = new Vector3(10, 0, 0);
        w.Steps(1);
        // Drag 5 takes 5 * 0.02 = 0.1 of the speed, leaving 9.
        Assert.Equal(10 * (1 - 5 * PhysicsTestWorld.Dt), rb.velocity.X, 2);
    }

    [Fact]
    public void An_interpolated_body_is_drawn_between_its_last_two_steps()
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Sphere(Vector3.Zero);
        rb.useGravity = false;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.velocity = new Vector3(10, 0, 0);
        w.Steps(2);
        // Half a step more: one step of 0.02 s is not due yet, so the drawn pose sits half way.
        w.Runtime.Step(0.01f);
        float x = rb.position.X;
        // A step covers 10 * 0.02 = 0.2, so half way between the last two poses is 0.1 behind the
        // body.
        Assert.Equal(x - 0.1f, rb.transform.position.X, 3);
    }

    [Fact]
    public void A_body_on_the_floor_comes_to_rest_on_it()
    {
        using var w = new PhysicsTestWorld();
        w.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor");
        var rb = w.Sphere(new Vector3(0, 3, 0));
        w.Advance(3f);
        // The floor's top is at y = 0, so the centre comes to rest about one radius above it, with
        // 0.05 of leeway.
        Assert.InRange(rb.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Copies_of_a_template_get_bodies_of_their_own()
    {
        using var w = new PhysicsTestWorld();
        var template = new GameObject("Template");
        // Kept inactive so that the template adds no body of its own to the world; the count at
        // the end is 2, not 3.
        template.SetActive(false);
        template.AddComponent<SphereCollider>();
        template.AddComponent<Rigidbody>();
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        a.SetActive(true);
        b.SetActive(true);
        // Both copies start in the same place, so one is moved away before the first step lest
        // they push each other apart.
        b.transform.position = new Vector3(5, 0, 0);
        a.GetComponent<Rigidbody>()!.AddForce(Vector3.UnitZ * 3, ForceMode.VelocityChange);
        w.Steps(1);
        Assert.Equal(3f, a.GetComponent<Rigidbody>()!.velocity.Z, 4);
        Assert.Equal(0f, b.GetComponent<Rigidbody>()!.velocity.Z, 4);
        Assert.Equal(2, w.World.bodyCount);
    }

    [Fact]
    public void The_same_inputs_give_the_same_motion()
    {
        // Builds a world from nothing, runs it for 3 s and returns the final positions, so two
        // calls share no objects.
        static Vector3[] Run()
        {
            using var w = new PhysicsTestWorld();
            w.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var bodies = new List<Rigidbody>();
            // Neighbours are about 0.97 apart, more than two radii of 0.4, so the chain starts
            // without overlaps.
            for (int i = 0; i < 6; i++) bodies.Add(w.Sphere(new Vector3(i * 0.3f, 1 + i * 0.9f, i * 0.2f), 0.4f));
            for (int i = 1; i < bodies.Count; i++)
            {
                var j = bodies[i].gameObject.AddComponent<CharacterJoint>();
                j.connectedBody = bodies[i - 1];
                j.anchor = new Vector3(0, -0.45f, 0);
            }
            bodies[^1].AddForce(new Vector3(3, 0, 2), ForceMode.Impulse);
            w.Advance(3f);
            // ToArray reads the positions before the world is disposed on return; a lazy query
            // would read them afterwards.
            return bodies.Select(b => b.transform.position).ToArray();
        }
        // Compared without a tolerance: the smallest rounding difference between runs fails the
        // test.
        Assert.Equal(Run(), Run());
    }
}
