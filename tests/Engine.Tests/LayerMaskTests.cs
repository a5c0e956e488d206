/*
 * Checks that layer names belong to the running game and its current scene, though LayerMask is
 * reached through statics. One test swaps scenes within a game, the other runs two games on two
 * threads and compares what each reads back.
 */
namespace TunnelSwing.Engine.Tests;

public class LayerMaskTests
{
    [Fact]
    public void Each_scene_has_its_own_names_and_a_reload_starts_from_the_defaults()
    {
        using var game = new TestScene(_ => LayerMask.SetLayerName(8, "Celing"));
        game.Runtime.RegisterScene("Other", _ => LayerMask.SetLayerName(9, "Floor"));
        Assert.Equal(1 << 8, LayerMask.GetMask("Celing"));

        game.Runtime.LoadScene("Other");
        Assert.Equal(-1, LayerMask.NameToLayer("Celing"));
        Assert.Equal("", LayerMask.LayerToName(8));
        // Layer 5 is UI by default and the unknown name adds no bit, so the mask is 512 + 32 =
        // 544.
        Assert.Equal(1 << 9 | 1 << 5, LayerMask.GetMask("Floor", "UI", "Nothing"));
        Assert.Equal("Default", LayerMask.LayerToName(0));
        Assert.Equal("", LayerMask.LayerToName(32));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "Beyond"));
    }

    [Fact]
    public async Task Games_on_two_threads_name_the_same_layer_differently_without_seeing_each_other()
    {
        using var bothNamed = new Barrier(2);
        string Play(string name)
        {
            using var game = new TestScene(_ => { });
            LayerMask.SetLayerName(8, name);
            // Both have named layer 8 before either reads it back.
            bothNamed.SignalAndWait(TimeSpan.FromSeconds(10));
            return LayerMask.LayerToName(8) + "/" + LayerMask.NameToLayer(name == "A" ? "B" : "A");
        }
        // LongRunning asks for a thread apart from the pool, as each game blocks at the barrier
        // until the other arrives.
        var a = Task.Factory.StartNew(() => Play("A"), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Play("B"), TaskCreationOptions.LongRunning);
        Assert.Equal("A/-1", await a);
        Assert.Equal("B/-1", await b);
    }
}
