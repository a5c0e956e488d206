using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.theme;

public class DecorativeMotionTests
{
    [Fact]
    public void A_spin_of_90_a_second_turns_its_object_a_quarter_turn_about_its_own_up_axis_in_a_second()
    {
        Rotate spin = null!;
        using var host = new HeadlessHost(_ =>
        {
            spin = new GameObject("Ring").AddComponent<Rotate>();
            spin.y = 90;
            // Tipped over on its side first: its own up axis now points along the world's x.
            spin.transform.rotation = Quat.Euler(0, 0, -90);
        }, faults: FaultPolicy.Rethrow);
        var start = spin.transform.rotation;
        host.RunSeconds(1);

        var expected = start * Quat.Euler(0, 90, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spin.transform.rotation)) > 0.9999f,
            $"{spin.transform.rotation} instead of {expected}");
        // The object's own up axis has not moved: the spin was about it.
        Assert.Equal(start.Rotate(Vector3.UnitY).X, spin.transform.up.X, 4);
    }

    [Fact]
    public void Lining_up_puts_the_active_skins_in_a_row_two_apart_and_skips_inactive_ones()
    {
        var skins = new List<Skin>();
        LineUp line = null!;
        using var host = new HeadlessHost(_ =>
        {
            var holder = new GameObject("Skins");
            holder.transform.position = new Vector3(5, 5, 5);
            line = holder.AddComponent<LineUp>();
            for (int i = 0; i < 4; i++)
            {
                var skin = new GameObject("Skin" + i).AddComponent<Skin>();
                skin.transform.SetParent(holder.transform, false);
                skin.transform.localPosition = new Vector3(0, i, 0);
                skins.Add(skin);
            }
            skins[1].gameObject.SetActive(false);
            // Templates are kept under an inactive holder: its skins are laid out all the same.
            holder.SetActive(false);
        }, faults: FaultPolicy.Rethrow);
        line.Doit();

        Assert.Equal([new(0, 0, 0), new(5, 6, 5), new(2, 0, 0), new(4, 0, 0)],
            skins.Select(s => s.transform.position));
    }
}

static class QuaternionTestExtensions
{
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
