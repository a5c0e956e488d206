using static TunnelSwing.Game.Tests.coins.CoinGame;

namespace TunnelSwing.Game.Tests.coins;

public class CoinArrangementTests
{
    /// <summary>Lays the coins out again as for an attempt after the given last milestone.</summary>
    static void LayOutAfter(float restartTarget)
    {
        LevelProgress.ins!.Fill_RestartTarget = restartTarget;
        Layout.Arrangement();
    }

    [Theory]
    [InlineData(0f, 4)]
    [InlineData(0.25f, 3)]
    [InlineData(0.5f, 2)]
    [InlineData(0.75f, 1)]
    [InlineData(1f, 0)]
    public void A_block_of_75_coins_hangs_in_every_gate_ahead_of_the_last_milestone(float r, int blocks)
    {
        using var game = TestGame.Start(level: 3);
        game.Step();
        LayOutAfter(r);
        var level = Flow.curerntLevel;
        Vector3[] anchors = [level.Point_25, level.Point_50, level.Point_75, level.LastPoint];
        var coins = Layout.Coins;
        Assert.Equal(75 * blocks, coins.Count);
        for (int b = 0; b < blocks; b++)
        {
            var anchor = anchors[4 - blocks + b];
            for (int k = 0; k < 75; k++)
            {
                // Slice by slice from the farthest, each from the bottom up, in the middle of the opening.
                int i = k / 5 - 15, j = k % 5 - 2;
                var coin = coins[b * 75 + k];
                var expected = anchor + new Vector3(0, -9.4f + j, i);
                Assert.Equal(expected, coin.transform.position, new Vector3EqualityWithin(1e-3f));
                Assert.Equal((expected.Y, expected.Z), (coin.y, coin.z), new TupleWithin(1e-3f));
                Assert.Equal(Layout.transform, coin.transform.parent);
            }
        }
        // Coins from the layout before are gone by the end of the frame.
        game.Step();
        Assert.Equal(75 * blocks, Layout.GetComponentsInChildren<Coin>().Length);
    }

    [Fact]
    public void On_level_1_the_block_before_the_first_milestone_spans_z_235_to_249()
    {
        using var game = TestGame.Start(level: 1);
        game.Step();
        Assert.Equal(250, Flow.curerntLevel.Point_25.Z);
        var first = Layout.Coins.Take(75).Select(c => c.z).ToArray();
        Assert.Equal(235, first.Min(), 3);
        Assert.Equal(249, first.Max(), 3);
    }

    [Fact]
    public void Every_coin_gets_its_own_random_turn_about_x_at_every_layout()
    {
        using var game = TestGame.Start();
        game.Step();
        // Before a frame turns them.
        LayOutAfter(0);
        var turns = Layout.Coins.Select(c => c.transform.rotation).ToArray();
        Assert.True(turns.Distinct().Count() > 250);
        foreach (var q in turns)
            Assert.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q), new Vector3EqualityWithin(1e-4f));
        LayOutAfter(0);
        Assert.NotEqual(turns[0], Layout.Coins[0].transform.rotation);
    }

    [Fact]
    public void A_layout_shows_again_the_coins_it_made_before_each_as_a_fresh_copy_would_be()
    {
        using var game = TestGame.Start();
        game.StartRun();
        // Coins made fresh: every coin object there was is destroyed first.
        foreach (var c in Layout.GetComponentsInChildren<Coin>(includeInactive: true)) EngineObject.Destroy(c.gameObject);
        game.Step();
        Assert.Empty(Layout.GetComponentsInChildren<Coin>(includeInactive: true));
        game.Host.Runtime.Random.Reseed(5);
        LayOutAfter(0);
        var fresh = Layout.Coins.ToArray();
        var freshPoses = fresh.Select(c => (c.transform.localPosition, c.transform.localRotation, c.y, c.z)).ToArray();

        // Turned by some frames, some collected (hidden), then laid out again from the same random draws.
        MoveCharacterTo(Layout.Coins[7]);
        for (int i = 0; i < 20; i++) game.Step();
        Assert.InRange(Layout.Coins.Count, 200, 291);
        game.Host.Runtime.Random.Reseed(5);
        LayOutAfter(0);

        Assert.Equal(fresh, Layout.Coins);
        Assert.Equal(freshPoses, Layout.Coins.Select(c => (c.transform.localPosition, c.transform.localRotation, c.y, c.z)));
        Assert.All(Layout.Coins, c => Assert.True(c.gameObject.activeInHierarchy));
        // Fewer this time: the rest are hidden, and none is made.
        LayOutAfter(0.5f);
        Assert.Equal(150, Layout.Coins.Count);
        Assert.Equal(150, Layout.GetComponentsInChildren<Coin>().Length);
        Assert.Equal(300, Layout.GetComponentsInChildren<Coin>(includeInactive: true).Length);
    }

    [Fact]
    public void Coins_in_the_tunnel_flip_about_their_own_y_at_150_degrees_a_second_from_the_frame_after_their_layout()
    {
        using var game = TestGame.Start();
        game.Step();
        LayOutAfter(0);
        var before = Layout.Coins.Select(c => c.transform.localRotation).ToArray();
        game.Step();
        for (int i = 0; i < before.Length; i += 37)
        {
            // The turn since the layout, in the coin's own frame: 2.5 degrees about its y in a sixtieth of a second.
            var turn = Quaternion.Inverse(before[i]) * Layout.Coins[i].transform.localRotation;
            Assert.Equal(Quat.Euler(0, 150f / 60, 0), turn, new QuaternionWithin(1e-5f));
        }
        // A frame later, another such turn.
        var once = Layout.Coins[5].transform.localRotation;
        game.Step();
        Assert.Equal(Quat.Euler(0, 150f / 60, 0), Quaternion.Inverse(once) * Layout.Coins[5].transform.localRotation,
            new QuaternionWithin(1e-5f));

        // Laid out in a frame (the retry after a failure): in that frame the coins keep their turn about x alone.
        game.StartRun();
        Flow.ToFailure();
        game.RunUntil(LevelState.Waiting);
        Assert.All(Layout.Coins, c =>
            Assert.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, c.transform.localRotation), new Vector3EqualityWithin(1e-4f)));
        game.Step();
        Assert.NotEqual(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, Layout.Coins[0].transform.localRotation), new Vector3EqualityWithin(1e-3f));
    }

    [Theory]
    [InlineData(1.5f, 1.5f, true)]
    [InlineData(-1.5f, -1.5f, true)]
    [InlineData(1.5f, -1.5f, true)]
    [InlineData(0, 1.5001f, false)]
    [InlineData(-1.5001f, 0, false)]
    public void A_coin_within_1_5_in_height_and_depth_is_collected(float dy, float dz, bool collected)
    {
        using var game = TestGame.Start();
        game.Step();
        var coin = LoneCoin();
        Layout.CheckHit(new Vector3(7, coin.y + dy, coin.z + dz));
        Assert.Equal(collected ? 0 : 1, Layout.Coins.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_boundary_is_exactly_1_5_not_one_step_beyond(bool inY)
    {
        using var game = TestGame.Start();
        game.Step();
        var coin = LoneCoin();
        var exact = new Vector3(0, inY ? coin.y + 1.5f : coin.y, inY ? coin.z : coin.z - 1.5f);
        var beyond = inY ? exact with { Y = MathF.BitIncrement(exact.Y) } : exact with { Z = MathF.BitDecrement(exact.Z) };
        Layout.CheckHit(beyond);
        Assert.Single(Layout.Coins);
        Layout.CheckHit(exact);
        Assert.Empty(Layout.Coins);
    }

    [Fact]
    public void Every_coin_in_reach_is_collected_in_one_frame_each_with_its_burst()
    {
        using var game = TestGame.Start();
        game.StartRun();
        var coin = Layout.Coins[7];
        int before = Layout.Coins.Count;
        MoveCharacterTo(coin);
        game.Step();
        int taken = before - Layout.Coins.Count;
        // Coin 7 sits in the middle of the second slice: the middle three heights of its own slice and of the
        // slices either side are within reach, the outer two are 2 away.
        Assert.Equal(9, taken);
        Assert.Equal(taken, Counters.Current!.Coin);
        Assert.Equal(taken, game.Audio.Calls.Count(c => c == SoundManager.ins!.CoinSound.name));
        Assert.Equal(10 * taken, ParticleCoin.ins!.system.particleCount);
        Assert.DoesNotContain(coin, Layout.Coins);
    }

    [Theory]
    [InlineData(LevelState.Waiting)]
    [InlineData(LevelState.Ready)]
    [InlineData(LevelState.Failure)]
    [InlineData(LevelState.Goal)]
    public void No_coin_is_collected_outside_Running(LevelState state)
    {
        using var game = TestGame.Start();
        switch (state)
        {
            case LevelState.Waiting: break;
            case LevelState.Ready: game.RunUntil(LevelState.Ready); break;
            case LevelState.Failure: game.StartRun(); Flow.ToFailure(); break;
            case LevelState.Goal: game.StartRun(); Flow.ToGoal(); break;
        }
        Assert.Equal(state, Flow.state);
        int before = Layout.Coins.Count;
        for (int i = 0; i < 5; i++)
        {
            MoveCharacterTo(Layout.Coins[7]);
            game.Step();
        }
        Assert.Equal(before, Layout.Coins.Count);
        Assert.Null(Counters.Current);
    }

    [Fact]
    public void Coins_of_a_failed_attempt_are_credited_and_the_retry_has_them_back()
    {
        using var game = TestGame.Start();
        game.StartRun();
        MoveCharacterTo(Layout.Coins[7]);
        game.Step();
        double taken = Counters.Current!.Coin;
        Flow.ToFailure();
        game.RunUntil(() => game.Saved.Coin != 0, 1.6);
        Assert.Equal(taken, game.Saved.Coin);
        game.RunUntil(LevelState.Ready);
        Assert.Equal(300, Layout.Coins.Count);
    }

    /// <summary>The first coin of the layout, alone in the list (the others are removed).</summary>
    static Coin LoneCoin()
    {
        var coins = Layout.Coins;
        for (int i = 1; i < coins.Count; i++) EngineObject.Destroy(coins[i].gameObject);
        coins.RemoveRange(1, coins.Count - 1);
        return coins[0];
    }
}

sealed class QuaternionWithin(float tolerance) : IEqualityComparer<Quaternion>
{
    // q and -q are the same turn.
    public bool Equals(Quaternion a, Quaternion b) => MathF.Abs(MathF.Abs(Quaternion.Dot(a, b)) - 1) <= tolerance;
    public int GetHashCode(Quaternion q) => 0;
}

sealed class TupleWithin(float tolerance) : IEqualityComparer<(float, float)>
{
    public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;
    public int GetHashCode((float, float) v) => 0;
}
