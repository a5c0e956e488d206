/*
 * Checks which contacts are reported, which ones push, and what rays see, depending on triggers
 * and layers. Spheres fall onto or through a floor in a PhysicsTestWorld while a TriggerLog on one
 * side collects the names of what it entered. Ray tests place colliders and query them straight
 * away, with no step run first. The log is never emptied, so entries add up over a test.
 */
namespace TunnelSwing.Engine.Tests;

using Physics = TunnelSwing.Engine.Physics.Physics;

public class ContactTests
{
    [Fact]
    public void A_trigger_reports_entering_once_per_overlap_and_pushes_nothing()
    {
        using var w = new PhysicsTestWorld();
        w.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor");
        var rb = w.Sphere(new Vector3(0, 2, 0), trigger: true);
        var log = rb.gameObject.AddComponent<TriggerLog>();
        w.Advance(1.5f);
        // The sphere is inside the floor for several steps, but only the first contact is logged.
        Assert.Equal(["Floor"], log.enters);
        // It fell through: a trigger does not push.
        Assert.True(rb.transform.position.Y < -2);

        // Out and back in counts again.
        rb.transform.position = new Vector3(0, 2, 0);
        // A teleport keeps velocity, so it is cleared here to make the second fall repeat the
        // first.
        rb.velocity = Vector3.Zero;
        w.Advance(1.5f);
        Assert.Equal(["Floor", "Floor"], log.enters);
    }

    [Fact]
    public void The_other_side_of_a_trigger_contact_hears_of_it_too()
    {
        using var w = new PhysicsTestWorld();
        var floor = w.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor");
        // The log sits on the solid floor this time, while the falling ball is the trigger.
        var floorLog = floor.gameObject.AddComponent<TriggerLog>();
        w.Sphere(new Vector3(0, 1, 0), name: "Ball", trigger: true);
        w.Advance(1f);
        Assert.Equal(["Ball"], floorLog.enters);
    }

    [Fact]
    public void Solid_contacts_report_no_trigger()
    {
        using var w = new PhysicsTestWorld();
        w.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor");
        var rb = w.Sphere(new Vector3(0, 2, 0));
        var log = rb.gameObject.AddComponent<TriggerLog>();
        w.Advance(1.5f);
        // The sphere does reach the floor within this time, so the empty log is not for want of a
        // contact.
        Assert.Empty(log.enters);
    }

    [Fact]
    public void A_body_with_a_trigger_never_falls_asleep()
    {
        using var w = new PhysicsTestWorld();
        var rb = w.Sphere(Vector3.Zero, trigger: true);
        rb.useGravity = false;
        w.Advance(3f);
        Assert.False(rb.IsSleeping());
        // The counterpart without a trigger: the same idle 3 s do put it to sleep, so the wait was
        // long enough to tell the two apart.
        var plain = w.Sphere(new Vector3(5, 0, 0));
        plain.useGravity = false;
        w.Advance(3f);
        Assert.True(plain.IsSleeping());
    }

    [Fact]
    public void Ignored_layers_neither_collide_nor_trigger()
    {
        using var w = new PhysicsTestWorld();
        w.World.IgnoreLayerCollision(3, 4);
        w.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor", layer: 4);
        var solid = w.Sphere(new Vector3(0, 1, 0));
        // The layer is changed after the sphere was made but before the first step, and has to
        // count from that step on.
        solid.gameObject.layer = 3;
        // Three units aside, it is still above the floor, which reaches to x = 5, and clear of the
        // solid sphere.
        var trigger = w.Sphere(new Vector3(3, 1, 0), trigger: true);
        trigger.gameObject.layer = 3;
        var log = trigger.gameObject.AddComponent<TriggerLog>();
        w.Advance(1.5f);
        // Passing the floor at all proves that the solid pair was ignored; the log covers the
        // trigger pair.
        Assert.True(solid.transform.position.Y < -2);
        Assert.Empty(log.enters);
    }

    [Theory]
    [InlineData("Ceiling", 8f)]
    [InlineData("Floor", 1f)]
    public void A_ray_sees_only_the_layers_of_its_mask(string target, float expectedY)
    {
        using var w = new PhysicsTestWorld();
        LayerMask.SetLayerName(8, "Ceiling");
        LayerMask.SetLayerName(9, "Floor");
        // The boxes are 1 high, so their undersides are at 8 and 1, where a ray from below meets
        // them.
        w.StaticBox(new Vector3(0, 8.5f, 0), new Vector3(10, 1, 10), "Ceiling", layer: 8);
        w.StaticBox(new Vector3(0, 1.5f, 0), new Vector3(10, 1, 10), "Floor", layer: 9);
        // The ray starts inside a body of the default layer, as the anchor ray starts inside the player.
        w.Sphere(new Vector3(0, -3, 0));
        // In the Ceiling case the floor is nearer and in the way, so the mask has to skip it and
        // not just filter the first hit.
        bool hitSomething = Physics.Raycast(new Vector3(0, -3, 0), Vector3.UnitY, out var hit, 100, LayerMask.GetMask(target));
        Assert.True(hitSomething);
        Assert.Equal(target, hit.collider!.gameObject.name);
        Assert.Equal(expectedY, hit.point.Y, 3);
        // A reach of 4 from y = -3 ends at y = 1. That is short of the ceiling and exactly at the
        // floor's underside, which is expected not to count as a hit.
        Assert.False(Physics.Raycast(new Vector3(0, -3, 0), Vector3.UnitY, out _, 4, LayerMask.GetMask(target)));
    }

    [Fact]
    public void A_ray_can_pass_through_triggers()
    {
        using var w = new PhysicsTestWorld();
        w.Sphere(new Vector3(0, 5, 0), trigger: true, name: "Ghost").useGravity = false;
        w.StaticBox(new Vector3(0, 10.5f, 0), new Vector3(4, 1, 4), "Wall");
        // Triggers are hit unless the caller opts out, so the nearer Ghost is found first.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitY, out var all, 100));
        Assert.Equal("Ghost", all.collider!.name);
        // The same ray without triggers goes on to the wall behind.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitY, out var solid, 100, hitTriggers: false));
        Assert.Equal("Wall", solid.collider!.name);
    }
}
