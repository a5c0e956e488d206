/*
 * Checks PersonPlayer, a simulated player, against a real game stepped one frame at a time. Each
 * frame the person decides, its action is passed to the game, and only then does the game step, so
 * an action takes effect in the frame it was decided for. Play records those actions for the
 * timing and repeatability tests, while the level test hands the person to the host and counts
 * results with a PlayTally. The scene is reached through static instances, so a TestGame must be
 * started first.
 */
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.autoplay;

public class PersonPlayerTests
{
    /// <summary>Lets the person play for a while through the host's presses; the frames of its presses and releases.</summary>
    static List<(int Frame, BotAction Action, LevelState State)> Play(TestGame game, PersonPlayer person, double seconds)
    {
        var actions = new List<(int, BotAction, LevelState)>();
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            // Read before the decision and the step, so an action is filed under the state it was
            // made in: the tap that starts the run counts as Ready, not Running.
            var state = LevelManager.ins!.state;
            var action = person.Decide();
            switch (action)
            {
                case BotAction.Press: game.Press(); break;
                case BotAction.Release: game.Release(); break;
            }
            if (action != BotAction.None) actions.Add((i, action, state));
            game.Step();
        }
        return actions;
    }

    [Fact]
    public void The_person_starts_the_run_with_a_tap_and_acts_no_faster_than_a_person_can()
    {
        using var game = TestGame.Start();
        var person = new PersonPlayer(seed: 4);
        var actions = Play(game, person, 40);
        Assert.Contains(actions, a => a.Action == BotAction.Press && a.State == LevelState.Ready);
        // The starting tap drops out here. So would a release made after an attempt ended, which
        // can leave two presses side by side; the loop below skips such pairs.
        var running = actions.Where(a => a.State == LevelState.Running).ToList();
        Assert.True(running.Count >= 6, $"only {running.Count} presses and releases in 40 s");
        // Between two actions of one attempt: the shortest hold or pause, then a reaction of at least 0.12 s.
        for (int i = 1; i < running.Count; i++)
            if (running[i].Action != running[i - 1].Action)
                Assert.True(running[i].Frame - running[i - 1].Frame >= 14,
                    $"{running[i].Action} {running[i].Frame - running[i - 1].Frame} frames after {running[i - 1].Action}");
    }

    [Fact]
    public void The_person_knows_the_strips_it_has_seen_on_screen_and_nothing_beyond()
    {
        using var game = TestGame.Start();
        var person = new PersonPlayer();
        game.RunUntil(() => LevelManager.ins!.state == LevelState.Ready, 5);
        // Called for what the person takes in from the screen; the action is dropped, so nothing
        // is pressed.
        person.Decide();
        var level = LevelManager.ins!.curerntLevel;
        float half = CreateLevel.ins!.thickness;
        // The strips' inner faces where the samples lie, from z = -25 every 5 units.
        Assert.Equal(level.TopPoints[5].Y - half, person.Ceiling(0), 3);
        // Sample 13 lies at -25 + 13 * 5 = 40, as sample 5 lies at 0.
        Assert.Equal(level.BottomPoints[13].Y + half, person.Floor(40), 3);
        Assert.True(float.IsNaN(person.Ceiling(600)), "the tunnel 600 units ahead is lost in the fog");

        // Turned away from the tunnel, the camera shows nothing new.
        var camera = MainCamera.ins!;
        camera.enabled = false;
        camera.transform.rotation = Quat.Euler(0, 180, 0);
        // Taken before the second look, to show at the end that turning away leaves earlier
        // knowledge unchanged.
        float ahead = person.Ceiling(60);
        Player.ins!.transform.position = new Vector3(0, 0, 100);
        person.Decide();
        Assert.True(float.IsNaN(person.Ceiling(140)), "a part of the ceiling never on screen is known");
        Assert.Equal(ahead, person.Ceiling(60));
    }

    [Fact]
    public void The_same_seed_plays_the_same_way()
    {
        List<(int, BotAction, LevelState)> Run()
        {
            using var game = TestGame.Start();
            return Play(game, new PersonPlayer(seed: 2), 20);
        }
        // Compares the two lists entry by entry: frame, action and state must all match over 1200
        // frames.
        Assert.Equal(Run(), Run());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_newcomer_who_sees_only_the_screen_wins_level_1_within_a_few_tries(int seed)
    {
        using var game = TestGame.Start(seed: seed);
        var person = new PersonPlayer(seed);
        var tally = new PlayTally();
        // Five attempts at level 1 take well under five minutes.
        for (int frame = 0; frame < 300 * 60 && tally.LevelsCleared == 0; frame++)
        {
            game.Host.Play(person);
            game.Step();
            // Observed after every step, so the loop ends on the first clear and Cleared[0] is
            // that win.
            tally.Observe();
        }
        Assert.True(tally.LevelsCleared == 1, $"level 1 not won in {tally.Attempts} attempts");
        Assert.Equal(1, tally.Cleared[0].Level);
        Assert.InRange(tally.Cleared[0].Attempts, 1, 5);
    }
}
