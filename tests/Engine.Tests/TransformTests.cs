/*
 * Checks rotations and the parent chain of transforms against hand-worked vectors. The tests of
 * Quat alone need no scene; those that make a GameObject open a TestScene first and dispose it at
 * the end. Results go through Near, so rounding in the trigonometry does not fail them.
 */
namespace TunnelSwing.Engine.Tests;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the last row a yaw of -18 degrees turns forward to (sin -18, 0, cos -18), which is
    /// (-0.309, 0, 0.951).
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // a quarter turn about y takes forward (+z) to +x
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitching down 90 degrees about x takes forward to -y
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    [InlineData(0, -18, 0, -0.309017f, 0, 0.9510565f)]
    public void Euler_rotations_turn_forward_the_left_handed_way(float x, float y, float z, float fx, float fy, float fz)
    {
        using var game = new TestScene();
        var t = new GameObject().transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        var q = Quat.Euler(30, 40, 50);
        // The right-hand factor of the product acts first, so this turns about z, then x, then y.
        var manual = Quat.AngleAxis(40, Vector3.UnitY) * Quat.AngleAxis(30, Vector3.UnitX) * Quat.AngleAxis(50, Vector3.UnitZ);
        Near(Quat.Rotate(manual, new Vector3(1, 2, 3)), Quat.Rotate(q, new Vector3(1, 2, 3)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 0)]
    [InlineData(0, 270, 45)]
    [InlineData(80, 190, 300)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        // Compares the rotations and not the angles, since different triples can describe one
        // rotation: 350 about x is the same turn as -10.
        var back = Quat.ToEuler(Quat.Euler(x, y, z));
        var v = new Vector3(0.3f, -1.2f, 2f);
        Near(Quat.Rotate(Quat.Euler(x, y, z), v), Quat.Rotate(Quat.Euler(back), v));
    }

    [Fact]
    public void World_values_follow_the_parent_chain_and_reparenting_keeps_the_world_pose()
    {
        using var game = new TestScene();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the parent's yaw to (2, 0, 0),
        // then moved to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(1, 0, 0), child.forward);

        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.position);
        // With no parent left to supply the scale of 2, the child has to carry it itself.
        Near(new Vector3(2, 2, 2), child.localScale);
        Assert.Contains(child.gameObject, game.Scene.GetRootGameObjects());

        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(0, 0, 1), child.localPosition);
        // Only the offset (2, 0, 0) hangs on the parent's turn and scale, so the child lands at
        // that offset from the new position.
        parent.position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.position);
    }

    [Fact]
    public void Setting_the_world_position_under_a_parent_solves_the_local_one()
    {
        using var game = new TestScene();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.eulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.position = new Vector3(4, 4, 4);
        Near(new Vector3(4, 4, 4), child.position);
        // The offset from the parent is (3, 2, 1); undoing the 90 degree roll makes it (2, -3, 1).
        Near(parent.InverseTransformPoint(new Vector3(4, 4, 4)), child.localPosition);
    }
}
