using System.Text.Json;

namespace TunnelSwing.App.Tests;

public class SimulateAutoplayTests
{
    static JsonElement Simulate(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Cli.Run(["simulate", .. args, "--json"], stdout, stderr, _ => null);
        Assert.Equal(0, code);
        Assert.Equal("", stderr.ToString());
        return JsonDocument.Parse(stdout.ToString()).RootElement.Clone();
    }

    [Fact]
    public void The_summary_accounts_for_every_attempt_clear_and_coin_of_the_bots_run()
    {
        // A minute is enough for the bot to clear the first level (how far it gets is the bot's own test).
        var r = Simulate("--autoplay", "--seconds", "60");
        Assert.Equal(3600, r.GetProperty("frames").GetInt32());
        Assert.Equal(1, r.GetProperty("levelStart").GetInt32());
        var cleared = r.GetProperty("clearedLevels").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.NotEmpty(cleared);
        Assert.Equal(Enumerable.Range(1, cleared.Length), cleared);
        Assert.Equal(cleared.Length, r.GetProperty("levelsCleared").GetInt32());
        Assert.Equal(cleared.Length, r.GetProperty("attemptsPerClear").GetArrayLength());
        Assert.Equal(cleared.Length + 1, r.GetProperty("levelEnd").GetInt32());
        int attempts = r.GetProperty("attempts").GetInt32(), failures = r.GetProperty("failures").GetInt32();
        // Every attempt ends in a failure or a clear, but for the one under way.
        Assert.InRange(attempts - failures - cleared.Length, 0, 1);
        // Each failure told where it ended: on a level played, within its length, on one of the two strips.
        int[] Ints(string name) => r.GetProperty(name).EnumerateArray().Select(e => e.GetInt32()).ToArray();
        int[] levels = Ints("failureLevels"), progress = Ints("failureProgress"), ceiling = Ints("failureOnCeiling");
        Assert.Equal((failures, failures, failures), (levels.Length, progress.Length, ceiling.Length));
        Assert.All(levels, l => Assert.InRange(l, 1, cleared.Length + 1));
        Assert.All(progress, p => Assert.InRange(p, 0, 1000));
        Assert.All(ceiling, c => Assert.InRange(c, 0, 1));
        int coins = r.GetProperty("coinsCollected").GetInt32();
        Assert.True(coins > 0);
        Assert.Equal(coins, r.GetProperty("coins").GetDouble());
    }

    [Fact]
    public void Ten_minutes_with_adverts_and_the_prompt_answered_clear_about_as_many_levels_as_without_adverts()
    {
        var on = Simulate("--autoplay", "--seconds", "600", "--seed", "1");
        var off = Simulate("--autoplay", "--seconds", "600", "--seed", "1", "--no-ads");
        Assert.Equal(1, on.GetProperty("ratingPrompts").GetInt32());
        // Adverts come at most once per 120 s, only after the prompt: four at most in ten minutes.
        Assert.InRange(on.GetProperty("adverts").GetInt32(), 1, 4);
        Assert.Equal(0, off.GetProperty("adverts").GetInt32());
        Assert.Equal(0, off.GetProperty("advertSeconds").GetDouble());
        // The prompt does not wait on adverts.
        Assert.Equal(1, off.GetProperty("ratingPrompts").GetInt32());
        // A level takes the bot about 35 s: the adverts' seconds cost at most a level. Where its attempts end decides
        // where it later thinks harder, so a few seconds' shift of the whole run moves its count by up to two levels
        // either way (seeds 1 to 6: -3 to +1 with adverts, 0.5 levels' time in them).
        int cleared = on.GetProperty("levelsCleared").GetInt32(), without = off.GetProperty("levelsCleared").GetInt32();
        double lost = on.GetProperty("advertSeconds").GetDouble() / 35;
        Assert.True(cleared >= without - Math.Ceiling(lost) - 2, $"{cleared} levels with adverts, {without} without, {lost:f2} levels' time in adverts");
    }

    [Fact]
    public void A_level_asked_for_is_played_from_its_start()
    {
        var r = Simulate("--autoplay", "--level", "7", "--seconds", "20");
        Assert.Equal(7, r.GetProperty("levelStart").GetInt32());
        Assert.True(r.GetProperty("attempts").GetInt32() >= 1);
    }

    [Theory]
    [InlineData("bot", new[] { "--autoplay" })]
    [InlineData("bot", new[] { "--autoplay", "bot" })]
    [InlineData("person", new[] { "--autoplay", "person" })]
    [InlineData("person", new[] { "--autoplay=person" })]
    public void The_player_named_plays_and_the_same_seed_plays_the_same_game(string who, string[] autoplay)
    {
        var a = Simulate([.. autoplay, "--seed", "3", "--seconds", "60"]);
        var b = Simulate([.. autoplay, "--seed", "3", "--seconds", "60"]);
        Assert.Equal(who, a.GetProperty("autoplay").GetString());
        Assert.True(a.GetProperty("attempts").GetInt32() >= 1);
        foreach (var name in new[] { "attempts", "failures", "levelsCleared", "levelEnd" })
            Assert.Equal(a.GetProperty(name).GetInt32(), b.GetProperty(name).GetInt32());
    }

    [Fact]
    public void Without_the_bot_nobody_taps_and_the_game_waits_in_Ready()
    {
        var r = Simulate("--seconds", "5");
        Assert.Equal("", r.GetProperty("autoplay").GetString());
        Assert.Equal("Ready", r.GetProperty("state").GetString());
        Assert.Equal(0, r.GetProperty("attempts").GetInt32());
    }
}
