/*
 * Checks the skin templates and the Skin component: what each ragdoll is made of, how SetRagdoll
 * fills in the limb list and the name, and what impact does to the limbs. Some tests read the
 * catalogue or the worn skin of a started game, others build a bare object to reach the edge
 * cases. SetRagdoll needs Point to be set first, and impact works on the list it fills.
 */
namespace TunnelSwing.Game.Tests.player;

public class SkinTests
{
    [Fact]
    public void The_catalogue_holds_at_least_twelve_ragdolls_of_their_own_look_with_the_default_first()
    {
        using var game = TestGame.Start();
        var skins = SkinManager.ins!.SkinPrefabs;
        Assert.True(skins.Count >= 12);
        Assert.Equal("HeroA", skins[0].SkinName);
        Assert.Equal(skins.Count, skins.Select(s => s.SkinName).Distinct().Count());
        var looks = new HashSet<string>();
        foreach (var skin in skins)
        {
            Assert.Equal(skin.gameObject.name, skin.SkinName);
            Assert.Equal("Pelvis", skin.Point!.name);
            Assert.True(skin.Point.isKinematic);
            Assert.Equal(RigidbodyInterpolation.Interpolate, skin.Point.interpolation);
            // The root is not in the list, and the order matters: the head is taken by index 1
            // below.
            Assert.Equal(["Torso", "Head", "ArmL", "ArmR", "LegL", "LegR"], skin.rigidbodies!.Select(r => r.name));
            var joints = skin.GetComponentsInChildren<CharacterJoint>(true);
            // Seven bodies need six joints to hang together, one for each limb.
            Assert.Equal(6, joints.Length);
            Assert.All(joints, j => Assert.True(j.enableProjection));
            // Colours and the marks on the head make each look its own.
            var colours = string.Join(";", skin.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.color.ToString()));
            var marks = string.Join(";", skin.rigidbodies![1].transform is var head ? Enumerable.Range(0, head.childCount).Select(i => head.GetChild(i).name) : []);
            // Add returns false when the set already holds the same colours and marks, so the
            // first repeated look fails under its skin's name.
            Assert.True(looks.Add(colours + "|" + marks), skin.SkinName + " looks like another skin");
        }
    }

    [Fact]
    public void The_templates_have_no_bodies_in_the_world_until_worn()
    {
        using var game = TestGame.Start();
        // The saved skin is worn twice at start-up (by its card's selection, then by the player), and the first copy
        // is gone at the end of the first frame.
        game.Step();
        // Two strips, the rope body and the worn ragdoll's seven bodies.
        Assert.Equal(2 + 1 + 7, game.Runtime.Scene.GetSystem<PhysicsWorld>().bodyCount);
    }

    [Fact]
    public void A_template_without_a_root_body_logs_SetPoint_and_stays_as_it_was()
    {
        using var game = TestGame.Start();
        var go = new GameObject("Broken");
        // The object does have a body, but Point is left unset, and that alone makes SetRagdoll
        // log the error and return without touching list or name.
        go.AddComponent<Rigidbody>();
        var skin = go.AddComponent<Skin>();
        skin.SetRagdoll();
        Assert.Equal(1, game.Runtime.Log.Count(LogLevel.Error, "SetPoint"));
        Assert.Null(skin.rigidbodies);
        Assert.Equal("", skin.SkinName);
    }

    [Fact]
    public void A_skin_whose_only_body_is_its_root_lists_no_limbs_and_impact_without_a_list_does_nothing()
    {
        using var game = TestGame.Start();
        var go = new GameObject("Solo");
        var point = go.AddComponent<Rigidbody>();
        var skin = go.AddComponent<Skin>();
        // Called before SetRagdoll, while there is no limb list yet; the test passes only if this
        // doesn't throw.
        skin.impact();
        skin.Point = point;
        skin.SetRagdoll();
        // The root is left out of its own limb list, which is therefore empty but no longer null.
        Assert.Empty(skin.rigidbodies!);
        Assert.Equal("Solo", skin.SkinName);
    }

    [Fact]
    public void Impact_kicks_every_limb_right_up_and_forward_and_spins_it()
    {
        using var game = TestGame.Start();
        game.RunFrames(2);
        var skin = Player.ins!.skin;
        var before = skin.rigidbodies!.Select(r => r.velocity).ToArray();
        var spinBefore = skin.rigidbodies!.Select(r => r.angularVelocity).ToArray();
        skin.impact();
        for (int i = 0; i < before.Length; i++)
        {
            // No step runs between the two readings, so the difference is the kick alone. A single
            // axis may draw zero, but not all three together.
            var d = skin.rigidbodies![i].velocity - before[i];
            Assert.True(d.X >= 0 && d.Y >= 0 && d.Z >= 0);
            Assert.True(d.Length() > 0);
            Assert.True((skin.rigidbodies[i].angularVelocity - spinBefore[i]).Length() > 0);
        }
    }
}
