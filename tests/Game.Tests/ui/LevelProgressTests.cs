/*
 * Steps the whole game frame by frame and checks how distance along the tunnel turns into lit
 * flags, a restart point, a goal and the drawn bar. ProgressRun starts the game, points
 * LevelProgress at a bare transform and, if asked, enters Running; a test then places that
 * transform with At, steps the game and reads the outcome through the shared ins objects. Placing
 * comes before stepping, because progress is taken during frames. LevelProgressCharacterTests
 * checks the bursts with the game's own player, and FlagTests drives one Flag alone on a small
 * canvas.
 */
using TunnelSwing.Game.Tests.player;
using static TunnelSwing.Game.Tests.player.PlayerGame;

namespace TunnelSwing.Game.Tests.ui;

/// <summary>The whole game at level 1, in Running, with a stand-in character the test moves along the tunnel.</summary>
sealed class ProgressRun : IDisposable
{
    public readonly TestGame Game = TestGame.Start(level: 1);
    public readonly LevelProgress Progress;
    public readonly Transform Character;
    public readonly List<string> Events = new();

    /// <summary>
    /// Leaves the game in Ready, or in Running if asked. 0.7 s is enough to reach Ready, and the
    /// assertion makes a slower start fail here instead of inside a test. The transform is swapped
    /// in before ToRunning, so the first Running frame already measures it.
    /// </summary>
    public ProgressRun(bool running = true)
    {
        Game.RunSeconds(0.7);
        Assert.Equal(LevelState.Ready, Flow.state);
        Progress = LevelProgress.ins!;
        Character = new GameObject("Character").transform;
        Progress.character = Character;
        if (running) Flow.ToRunning();
    }

    public LevelManager Flow => LevelManager.ins!;
    /// <summary>
    /// Read anew on each use, so once the next level is built At scales by that level's length.
    /// </summary>
    public Level Level => Flow.curerntLevel;
    /// <summary>
    /// Counts the particles still alive, so bursts close together add up: three milestones in three
    /// frames give 3000.
    /// </summary>
    public int Particles => ParticleGoal.ins!.system.particleCount;
    /// <summary>Goal sounds played so far.</summary>
    public int Sounds => Game.Audio.Calls.Count(c => c == SoundManager.ins!.GoalSound.name);

    /// <summary>Puts the character at a fraction of the level's length.</summary>
    public void At(float fraction) => Character.position = new Vector3(0, 0, fraction * Level.Length);

    public void Dispose() => Game.Dispose();
}

public class LevelProgressTests
{
    /// <summary>
    /// 0.9 is past 0.25, 0.5 and 0.75 but short of 1, so three milestones are due at once and the
    /// goal is not. After the second frame, for example, flags 25 and 50 are lit, the restart fill
    /// is 0.5, 2000 particles are alive and two sounds have played.
    /// </summary>
    [Fact]
    public void Passing_every_milestone_at_once_takes_one_per_frame_in_order_each_with_burst_word_and_sound()
    {
        using var run = new ProgressRun();
        var flags = new[] { run.Progress.Flag25, run.Progress.Flag50, run.Progress.Flag75 };
        var points = new[] { run.Level.Point_25, run.Level.Point_50, run.Level.Point_75 };
        run.At(0.9f);
        for (int i = 0; i < 3; i++)
        {
            run.Game.Step();
            for (int j = 0; j < 3; j++) Assert.Equal(j <= i, flags[j].Showed);
            Assert.Equal(0.25f * (i + 1), run.Progress.Fill_RestartTarget);
            // The restart point is derived from the level's own milestone point, 8 below it, and
            // not from where the character was when the flag lit.
            Assert.Equal(points[i] + new Vector3(0, -8, 0), run.Progress.RestartPoint);
            Assert.Equal(1000 * (i + 1), run.Particles);
            Assert.Equal(i + 1, run.Sounds);
            Assert.Contains(Comment.ins!.tmp.text, run.Progress.words);
            // Compared to one decimal, so a frame or two already counted off the second still
            // passes.
            Assert.Equal(1f, Comment.ins.lifeTime, 1);
        }
        // A further frame with no milestone left must add no sound and must not end the level.
        run.Game.Step();
        Assert.Equal(3, run.Sounds);
        Assert.Equal(LevelState.Running, run.Flow.state);
    }

    [Fact]
    public void The_goal_comes_only_after_the_75_flag_and_on_the_raw_fraction()
    {
        using var run = new ProgressRun();
        run.At(1.5f);
        // The three flags use up these frames, so the level is still Running although the fraction
        // has been 1.5 from the start.
        run.Game.RunFrames(3);
        Assert.True(run.Progress.Flag75.Showed);
        Assert.Equal(LevelState.Running, run.Flow.state);
        run.Game.Step();
        Assert.Equal(LevelState.Goal, run.Flow.state);
        Assert.Equal(1f, run.Progress.Fill_RestartTarget);
        // Three milestones and the goal. The bar closes a sixth of its gap per frame, so after
        // four frames it shows about 1.5 × (1 − (5/6)^4) = 0.78; a goal that waited for the bar
        // would come later.
        Assert.Equal(4, run.Sounds);
        // The smoothed bar is still on its way.
        Assert.True(run.Progress.Fill_Current.fillAmount < 1);
        Assert.NotEqual("100%", run.Progress.RateText.text);
        // The goal keeps the restart point of the last milestone.
        Assert.Equal(run.Level.Point_75 + new Vector3(0, -8, 0), run.Progress.RestartPoint);

        // Lit: the finish circle turns white and its number takes the level's theme within about half a second.
        run.Game.RunSeconds(0.6);
        Assert.Equal(Color.white, LastCircle.ins!.image.color);
        Assert.Equal(ColorManager.ins!.colors[1], LastCircle.ins.tmp.color);
    }

    /// <summary>
    /// Pairs just below and exactly on each threshold show that the threshold itself counts. Four
    /// frames are one more than three flags need, so a flag lit too early would show up in the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(0.2499f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.4999f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.7499f, 0.5f)]
    [InlineData(0.75f, 0.75f)]
    public void Each_flag_lights_at_its_quarter_of_the_level(float fraction, float lastMilestone)
    {
        using var run = new ProgressRun();
        run.At(fraction);
        run.Game.RunFrames(4);
        Assert.Equal(lastMilestone, run.Progress.Fill_RestartTarget);
    }

    [Fact]
    public void The_goal_has_its_own_praise_word_and_sound()
    {
        using var run = new ProgressRun();
        run.At(0.9f);
        run.Game.RunFrames(3);
        // Long enough for the last milestone's word to have gone.
        run.Game.RunSeconds(1.2);
        Assert.False(Comment.ins!.group.gameObject.activeSelf);
        // The three flags are already lit, so one frame past the end is enough for the goal.
        run.At(1.1f);
        run.Game.Step();
        Assert.Equal(LevelState.Goal, run.Flow.state);
        Assert.Equal(4, run.Sounds);
        Assert.True(Comment.ins.group.gameObject.activeSelf);
        Assert.Contains(Comment.ins.tmp.text, run.Progress.words);
        Assert.Equal(1f, Comment.ins.lifeTime, 1);
    }

    [Theory]
    [InlineData(1.0f, LevelState.Goal)]
    [InlineData(0.9999f, LevelState.Running)]
    public void The_goal_needs_the_fraction_to_reach_one(float fraction, LevelState expected)
    {
        using var run = new ProgressRun();
        // Lights the three flags first, so that afterwards only the goal's own threshold decides
        // the state.
        run.At(0.8f);
        run.Game.RunFrames(3);
        run.At(fraction);
        run.Game.RunFrames(2);
        Assert.Equal(expected, run.Flow.state);
    }

    [Fact]
    public void Outside_Running_the_bar_moves_but_nothing_is_taken()
    {
        using var run = new ProgressRun(running: false);
        run.At(2f);
        // The fill closes ten times the frame time's share of its gap each frame.
        run.Game.Step();
        // From an empty bar the gap is 2 and the share is 10/60, which gives 0.33. A target cut to
        // 1 beforehand would give 0.17, so this also shows that the raw fraction drives the bar.
        Assert.Equal(10f / 60 * 2, run.Progress.Fill_Current.fillAmount, 2);
        run.Game.RunSeconds(1);
        Assert.False(run.Progress.Flag25.Showed);
        Assert.Equal(0f, run.Progress.Fill_RestartTarget);
        Assert.Equal(LevelState.Ready, run.Flow.state);
        Assert.Equal(0, run.Sounds);
        // The target is still 2, but the fill stops at exactly 1, so the text never passes 100%.
        Assert.Equal(1f, run.Progress.Fill_Current.fillAmount);
        Assert.Equal("100%", run.Progress.RateText.text);
        // The marker rides on the bar's right end.
        var bar = run.Progress.Fill_Back.screenRect;
        Assert.Equal(bar.xMax, run.Progress.Current.transform.position.X, 2);
    }

    [Theory]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    [InlineData(0.425f, "42%")]
    [InlineData(0f, "0%")]
    public void The_percentage_truncates_the_shown_fill(float fill, string text)
    {
        using var run = new ProgressRun(running: false);
        // The fill is set to the same fraction as the character, so there is no gap to close and
        // the step only writes the text. 0.999 gives 99.9 and must read 99%; rounding would
        // announce 100% too early.
        run.Progress.Fill_Current.fillAmount = fill;
        run.At(fill);
        run.Game.Step();
        Assert.Equal(text, run.Progress.RateText.text);
    }

    [Fact]
    public void Behind_the_start_the_bar_is_empty()
    {
        using var run = new ProgressRun(running: false);
        // Fills the bar partly first, so that it has something to lose when the character goes
        // behind the start.
        run.At(0.5f);
        run.Game.RunSeconds(1);
        Character(run, -40);
        run.Game.RunSeconds(2);
        Assert.Equal(0f, run.Progress.Fill_Current.fillAmount);
        Assert.Equal("0%", run.Progress.RateText.text);
        Assert.Equal(run.Progress.Fill_Back.screenRect.xMin, run.Progress.Current.transform.position.X, 2);

        // Takes z in world units, where At takes a fraction of the length.
        static void Character(ProgressRun r, float z) => r.Character.position = new Vector3(0, 0, z);
    }

    [Fact]
    public void The_restart_fill_slides_to_the_last_milestone_and_back_after_a_reset()
    {
        using var run = new ProgressRun();
        run.At(0.6f);
        // One frame for flag 25 and one for flag 50; 0.6 is short of the third. The 1.5 s after
        // that give the restart fill time to slide to 0.5.
        run.Game.RunFrames(2);
        run.Game.RunSeconds(1.5);
        Assert.Equal(0.5f, run.Progress.Fill_Restart.fillAmount, 3);

        // Failure and retry keep it.
        run.Flow.ToFailure();
        // Back at the start no milestone is in reach, so what is still lit and filled below was
        // kept and not taken again.
        run.At(0f);
        run.Game.RunSeconds(3);
        Assert.Equal(0.5f, run.Progress.Fill_Restart.fillAmount, 3);
        Assert.True(run.Progress.Flag50.Showed);

        run.Progress.Reset();
        run.Game.RunSeconds(1.5);
        Assert.Equal(0f, run.Progress.Fill_Restart.fillAmount, 3);
        Assert.False(run.Progress.Flag25.Showed);
    }

    /// <summary>
    /// Progress is measured on the bare transform, but the player checked at the end is the game's
    /// own: it must be put at the stored restart point by the time the state is Waiting.
    /// </summary>
    [Fact]
    public void After_a_failure_the_character_restarts_8_below_the_last_milestone_point()
    {
        using var run = new ProgressRun();
        run.At(0.55f);
        run.Game.RunFrames(2);
        run.Flow.ToFailure();
        run.Game.RunUntil(() => run.Flow.state == LevelState.Waiting, 2);
        var expected = run.Level.Point_50 + new Vector3(0, -8, 0);
        Assert.True(Vector3.Distance(expected, Player.ins!.transform.position) < 0.01f);
    }

    [Fact]
    public void A_reset_during_a_flag_pop_dims_it_at_once()
    {
        using var run = new ProgressRun();
        var flag = run.Progress.Flag25;
        run.At(0.3f);
        run.Game.RunFrames(3);
        Assert.True(flag.image.transform.localScale.X > 1);
        // The state is still Running, so the character has to leave 0.3 before the reset, or the
        // next frame would light the flag again.
        run.At(0f);
        run.Progress.Reset();
        // Unlit: black at a fifth of full alpha, as the scene draws a flag not yet passed.
        Assert.Equal(new Color(0, 0, 0, 0.2f), flag.image.color);
        Assert.False(flag.Showed);
        var scale = flag.image.transform.localScale;
        // Twenty frames outlast the pop, so a pop still running after the reset would have changed
        // the scale.
        run.Game.RunFrames(20);
        Assert.Equal(scale, flag.image.transform.localScale);
    }

    [Theory]
    [InlineData(0, 1000)]
    [InlineData(250, 250)]
    public void A_burst_of_0_means_the_configured_count(int asked, int emitted)
    {
        using var run = new ProgressRun(running: false);
        ParticleGoal.ins!.DoEmit(asked);
        Assert.Equal(emitted, run.Particles);
    }

    [Fact]
    public void A_new_level_dims_the_flags_and_the_finish_circle()
    {
        using var run = new ProgressRun();
        // Three frames for the flags and one for the goal.
        run.At(1.2f);
        run.Game.RunFrames(4);
        Assert.Equal(LevelState.Goal, run.Flow.state);
        // The result panel opens after 1 s, the next level is built behind it 1 s later.
        run.Game.RunUntil(() => run.Flow.curerntLevel.LevelId == 2, 3);
        Assert.False(run.Progress.Flag75.Showed);
        Assert.Equal(new Color(0, 0, 0, 0.125f), LastCircle.ins!.image.color);
        Assert.Equal(Vector3.Zero, run.Progress.RestartPoint);
        Assert.Equal("2", run.Flow.LeftText!.text);
        Assert.Equal("3", run.Flow.RightText!.text);
    }
}

/// <summary>The progress display with the game's own character, played and then put where the test needs it.</summary>
public class LevelProgressCharacterTests
{
    /// <summary>
    /// Uses the real player, whose position the burst has to follow, and places it short of the
    /// next threshold but one, so that a single step takes a single milestone.
    /// </summary>
    [Fact]
    public void Each_milestone_and_the_goal_burst_where_the_character_is()
    {
        using var game = TestGame.Start();
        game.StartRun();
        game.Release();
        game.Step();
        var player = Player.ins!;
        var burst = ParticleGoal.ins!;
        var level = LevelManager.ins!.curerntLevel;
        // In the middle of the opening, at a fraction of the level, falling freely from there.
        void PlaceAt(float fraction)
        {
            // Halfway between the top and bottom lines at this z the player is clear of both
            // walls, and with its velocity cleared one step hardly moves it, which the 0.01
            // tolerance relies on.
            float z = fraction * level.Length;
            player.transform.position = new Vector3(0, (LineAt(level.TopPoints, z) + LineAt(level.BottomPoints, z)) / 2, z);
            player.rigidbody.velocity = Vector3.Zero;
        }

        PlaceAt(0.3f);
        game.Step();
        Assert.True(LevelProgress.ins!.Flag25.Showed);
        Assert.InRange(Vector3.Distance(player.transform.position, burst.transform.position), 0, 0.01f);
        // The mean is built by adding each position divided by the count. It is checked for the
        // first burst only, since particles of earlier bursts would still be alive later and pull
        // the mean away. 0.3 leaves room for their random spread.
        var centre = Vector3.Zero;
        foreach (var p in burst.system.particles) centre += p.position / burst.system.particleCount;
        Assert.InRange(Vector3.Distance(player.transform.position, centre), 0, 0.3f);

        for (int i = 0; i < 2; i++)
        {
            // 0.6 takes the 50 flag and 0.75 the 75 flag, each in its own step.
            PlaceAt(0.6f + 0.15f * i);
            game.Step();
            Assert.InRange(Vector3.Distance(player.transform.position, burst.transform.position), 0, 0.01f);
        }
        Assert.True(LevelProgress.ins.Flag75.Showed);
        PlaceAt(1.01f);
        game.Step();
        Assert.Equal(LevelState.Goal, LevelManager.ins.state);
        Assert.InRange(Vector3.Distance(player.transform.position, burst.transform.position), 0, 0.01f);
        // The ragdoll flies on alone.
        Assert.False(RopeA.ins!.lr.enabled || RopeB.ins!.lr.enabled);
    }
}

public class FlagTests
{
    /// <summary>A flag lit white and dimmed to a faint black, alone on a canvas.</summary>
    static UiFixture FlagOnACanvas(out Flag flag)
    {
        // A lambda cannot capture an out parameter, so the flag goes through a local that the
        // scene function fills before the fixture's constructor returns.
        Flag made = null!;
        var f = new UiFixture(u =>
        {
            var rt = RectTransform.Create("Flag", u.Canvas.transform);
            made = rt.gameObject.AddComponent<Flag>();
            made.image = rt.gameObject.AddComponent<Image>();
            made.ShowColor = Color.white;
            made.HideColor = new Color(0, 0, 0, 0.2f);
        });
        flag = made;
        return f;
    }

    /// <summary>
    /// Show takes the first step itself, so 9 and then 1 further frames make 11. White and Showed
    /// hold from the call on and do not wait for the pop.
    /// </summary>
    [Fact]
    public void A_flag_pops_from_1_3_and_lands_on_its_size_on_the_11th_step()
    {
        using var f = FlagOnACanvas(out var flag);
        flag.Show(); // step 1
        Assert.True(flag.Showed);
        Assert.Equal(Color.white, flag.image.color);
        f.Frames(9); // steps 2..10
        Assert.True(flag.image.transform.localScale.X > 1);
        f.Frames(1); // step 11
        Assert.Equal(Vector3.One, flag.image.transform.localScale);
        // The routine has set the final size but needs one more frame to run to its end.
        Assert.True(flag.c_Show!.IsDone == false);
        f.Frames(1);
        Assert.True(flag.c_Show!.IsDone);

        flag.Hide();
        Assert.Equal(new Color(0, 0, 0, 0.2f), flag.image.color);
        Assert.False(flag.Showed);
    }

    [Fact]
    public void Dimming_a_lit_flag_makes_no_garbage_and_it_stays_dim()
    {
        using var f = FlagOnACanvas(out var flag);
        flag.Show();
        f.Frames(3);
        // The delegate for Hide is created before During is entered, so only the work of Hide is
        // measured. The pop is still running at this point, which is the case that has something
        // to stop.
        Assert.Equal(0, Allocations.During(flag.Hide));
        f.Frames(20);
        Assert.Equal(new Color(0, 0, 0, 0.2f), flag.image.color);
    }
}
