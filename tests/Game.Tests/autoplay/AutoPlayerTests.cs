using TunnelSwing.Tests;
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.autoplay;

public class AutoPlayerTests
{
    [Fact]
    public void The_bot_clears_levels_1_2_and_3_in_a_row_within_ten_minutes_of_play_and_collects_coins()
    {
        using var game = TestGame.Start();
        var bot = new AutoPlayer();
        var tally = new PlayTally();
        int frames = 0;
        // The bot plays through the same presses and releases a player makes, until the third level is cleared.
        for (; frames < 10 * 60 * 60 && tally.LevelsCleared < 3; frames++)
        {
            game.Host.Play(bot);
            game.Step();
            tally.Observe();
        }
        Assert.Equal([1, 2, 3], tally.Cleared.Select(c => c.Level));
        // Every attempt ended in a failure or a clear.
        Assert.Equal(tally.Attempts, tally.Failures + 3);
        Assert.True(tally.CoinsCollected > 100, $"collected only {tally.CoinsCollected} coins in {frames / 60} s");
        // Every coin is worth one with the first skin, and every one picked up reaches the wallet.
        Assert.Equal(tally.CoinsCollected, PlayTally.CoinsOnceLanded());
    }
}

public class UnwatchedRunTests
{
    /// <summary>What the bot's play came to, frame by frame, and whether the picture's work was done along the way.</summary>
    sealed record Run(List<string> Frames, int Cleared, int Coins, bool GuideShown, bool CoinsTurned, bool Particles, bool DrawLists);

    static Run Play(bool watched)
    {
        using var game = TestGame.Start(seed: 3, watched: watched);
        var bot = new AutoPlayer(3);
        var tally = new PlayTally();
        var frames = new List<string>();
        bool guide = false, turned = false, particles = false, drawn = false;
        var coins = CoinArrangement.ins!;
        var rotations = new Dictionary<Coin, Quaternion>();
        for (int i = 0; i < 90 * 60; i++)
        {
            rotations.Clear();
            foreach (var c in coins.Coins) rotations[c] = c.transform.localRotation;
            game.Host.Play(bot);
            game.Step();
            // A coin turned by this frame's share of the spin (a new layout turns them at random instead).
            var s = coins.spin * Time.deltaTime;
            var turn = Quat.Euler(s.X, s.Y, s.Z);
            turned |= coins.Coins.Any(c => rotations.TryGetValue(c, out var was) &&
                Quaternion.Dot(Quaternion.Normalize(was * turn), c.transform.localRotation) > 0.999999f);
            tally.Observe();
            var body = Player.ins!.rigidbody;
            frames.Add($"{LevelManager.ins!.state} {body.position} {body.velocity} {Target.ins!.transform.position} {bot.pressed}");
            guide |= SwingGuide.ins!.shown;
            particles |= ParticleCoin.ins!.system.particleCount > 0 || ParticleGoal.ins!.system.particleCount > 0;
            drawn |= game.References.Canvas.drawList.Count > 0;
        }
        return new Run(frames, tally.LevelsCleared, tally.CoinsCollected, guide, turned, particles, drawn);
    }

    [Fact]
    public void A_run_nobody_watches_plays_exactly_as_a_watched_one_without_the_guide_the_coins_turn_particles_or_draw_lists()
    {
        var watched = Play(watched: true);
        var unwatched = Play(watched: false);
        // The bot saw a level through and picked coins up, so the skipped work had something to do.
        Assert.True(watched.Cleared >= 1 && watched.Coins > 0, $"cleared {watched.Cleared}, coins {watched.Coins}");
        Assert.Equal((true, true, true, true), (watched.GuideShown, watched.CoinsTurned, watched.Particles, watched.DrawLists));
        Assert.Equal((false, false, false, false), (unwatched.GuideShown, unwatched.CoinsTurned, unwatched.Particles, unwatched.DrawLists));
        // Every frame the same: where the character is and how it moves, the aim, the flow and the bot's finger.
        int first = Enumerable.Range(0, watched.Frames.Count).FirstOrDefault(i => watched.Frames[i] != unwatched.Frames[i], -1);
        Assert.True(first < 0, first < 0 ? "" : $"frame {first}: watched {watched.Frames[first]}, unwatched {unwatched.Frames[first]}");
        Assert.Equal((watched.Cleared, watched.Coins), (unwatched.Cleared, unwatched.Coins));
    }
}

public class AutoPlayerOutlineTests
{
    [Theory]
    [InlineData(5f)]
    [InlineData(0.3f)]
    [InlineData(7.77f)]
    [InlineData(1f)]
    public void The_segment_found_without_dividing_is_always_the_one_the_division_gives(float step)
    {
        float inverse = 1f / step;
        var offsets = new List<float> { 0f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e30f, -1e30f };
        // Every whole multiple of the step far past a level's length, and the floats on either side of it, where the
        // product and the quotient are most likely to fall on different sides of a whole number.
        for (int k = -50; k <= 20_000; k++)
        {
            float at = k * step;
            float below = at, above = at;
            for (int n = 0; n < 4; n++)
            {
                below = MathF.BitDecrement(below);
                above = MathF.BitIncrement(above);
                offsets.Add(below);
                offsets.Add(above);
            }
            offsets.Add(at);
        }
        var random = new Random(7);
        for (int n = 0; n < 200_000; n++) offsets.Add((float)(random.NextDouble() * 120_000 - 20_000));
        foreach (float offset in offsets)
        {
            int divided = (int)MathF.Floor(offset / step);
            Assert.True(AutoPlayer.Outline.Segment(offset, step, inverse) == divided, $"offset {offset:R}, step {step:R}: expected {divided}");
        }
    }
}

public class AutoPlayerRouteTests
{
    [Fact]
    public void Working_out_a_stretch_and_following_it_allocate_nothing_once_the_buffers_are_made()
    {
        // Level 189: the climb past three quarters catches every attempt of the look-ahead; the bot soon works the
        // stretch out before it taps, follows it, and plans it again where the game parts from the model.
        using var game = TestGame.Start(level: 189, seed: 1, watched: false);
        var bot = new AutoPlayer(1);
        int frame = 0;
        for (; frame < 10 * 60 * 60 && !bot.routing; frame++)
        {
            game.Host.Play(bot);
            game.Step();
        }
        Assert.True(bot.routing, $"the bot never worked out a stretch in {frame} frames");
        int searches = bot.routeSearches;
        int thinking = 0, following = 0;
        long bytes = 0;
        // Until the level is cleared: the next level's outline is the bot's to make.
        for (int i = 0; i < 6000 && LevelManager.ins!.curerntLevel.LevelId == 189; i++)
        {
            var action = BotAction.None;
            bytes += Allocations.During(() => action = bot.Decide());
            TunnelSwing.Engine.Hosting.HeadlessHost.Scripted(game.Runtime.Pointer, action, bot.At);
            bool ready = LevelManager.ins!.state == LevelState.Ready;
            game.Step();
            if (bot.routing && ready) thinking++;
            else if (bot.routing) following++;
        }
        Assert.True(thinking >= AutoPlayer.RouteThinkFrames && following >= 600 && bot.routeSearches > searches,
            $"the bot thought in {thinking} and followed in {following} of the frames measured, and searched {bot.routeSearches - searches} times more");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_bot_whose_searches_find_nothing_thinks_four_times_and_then_taps()
    {
        // A frontier of one play dies in the first steep stretch: every search the bot starts at level 189's restart
        // finds nothing.
        using var game = TestGame.Start(level: 189, seed: 1, watched: false);
        var bot = new AutoPlayer(1) { routeWidest = 1 };
        int frame = 0;
        for (; frame < 10 * 60 * 60 && !(bot.routing && LevelManager.ins!.state == LevelState.Ready); frame++)
        {
            game.Host.Play(bot);
            game.Step();
        }
        Assert.True(bot.routing, $"the bot never thought at a restart in {frame} frames");
        int searches = bot.routeSearches, ready = 0;
        for (; LevelManager.ins!.state == LevelState.Ready && ready < 60 * 60; ready++)
        {
            game.Host.Play(bot);
            game.Step();
        }
        // Four pauses of thinking, and the tap within the bot's own look before it (at most 40 frames).
        Assert.Equal(4, bot.routeSearches - searches + 1);
        Assert.InRange(ready, 4 * AutoPlayer.RouteThinkFrames, 4 * AutoPlayer.RouteThinkFrames + 45);
        Assert.Equal(LevelState.Running, LevelManager.ins!.state);
    }
}
