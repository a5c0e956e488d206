using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.autoplay;

/// <summary>
/// The person-like player measured as a person: how soon its finger follows what the screen shows, how short its
/// presses can be, how far into the fog it reads the tunnel, and which of its rules acts where. Each case holds the
/// character where the reason to act is plain and watches what the person does about it.
/// </summary>
public class PersonLimitsTests
{
    const float Frame = 1f / 60;

    /// <summary>
    /// A run on level 1 with the character held in place: each frame it is put back where the test wants it, moving as
    /// the test says, and the person decides as the host asks it to, before the frame.
    /// </summary>
    sealed class Held : IDisposable
    {
        public readonly TestGame Game;
        public readonly PersonPlayer Person;
        /// <summary>The person's presses and releases while the run goes on, seconds into the hold.</summary>
        public readonly List<(float At, BotAction Action)> Actions = new();
        public float Time { get; private set; }

        /// <summary>Level 1, the next attempt placed at the point given (once the level is built); the person taps to
        /// start the run when it is ready to, and from then on the character is the test's to place.</summary>
        public Held(int seed, bool watched, Func<Vector3> start)
        {
            Game = TestGame.Start(seed: seed, watched: watched);
            Person = new PersonPlayer(seed);
            Game.RunUntil(LevelState.Ready);
            LevelProgress.ins!.RestartPoint = start();
            Player.ins!.Ready();
            Game.Step();
            for (int i = 0; i < 120 && LevelManager.ins!.state == LevelState.Ready; i++)
            {
                HeadlessHost.Scripted(Game.Runtime.Pointer, Person.Decide(), Person.At);
                Game.Step();
            }
            Assert.Equal(LevelState.Running, LevelManager.ins!.state);
        }

        public static float CeilingFace(float z) =>
            SwingGuide.HeightAt(LevelManager.ins!.curerntLevel.TopPoints, z) - CreateLevel.ins!.thickness;
        public static float FloorFace(float z) =>
            SwingGuide.HeightAt(LevelManager.ins!.curerntLevel.BottomPoints, z) + CreateLevel.ins!.thickness;

        /// <summary>One frame with the character at a place, moving at a velocity; what the person did before it.</summary>
        public BotAction Step(Vector3 at, Vector3 velocity)
        {
            var body = Player.ins!.rigidbody;
            body.position = at;
            body.velocity = velocity;
            var state = LevelManager.ins!.state;
            var action = Person.Decide();
            HeadlessHost.Scripted(Game.Runtime.Pointer, action, Person.At);
            if (action != BotAction.None && state == LevelState.Running) Actions.Add((Time, action));
            Game.Step();
            Time += Frame;
            return action;
        }

        public void Dispose() => Game.Dispose();
    }

    // A person's hand: about 0.2 s from seeing a reason to the finger acting, never under 0.12 s, a press held and the
    // finger kept up at least 0.12 s.
    const float Reaction = 0.2f, Quickest = 0.12f, Shortest = 0.12f;

    /// <summary>
    /// Held just under the ceiling with the guide off, the person has a reason to act at every moment: near the ceiling
    /// a press is the way out and so is a release. It presses and lets go by turns, each as soon as the last one's
    /// shortest hold (or pause) has run out and a reaction has passed. The gaps between its actions, seconds.
    /// </summary>
    static List<float> UnderTheCeiling(int seed, float seconds, Action<PersonPlayer>? hand = null)
    {
        const float Z = 10;
        using var held = new Held(seed, watched: false, () => new Vector3(0, Held.CeilingFace(Z) - 1, Z));
        hand?.Invoke(held.Person);
        var at = new Vector3(0, Held.CeilingFace(Z) - 1, Z);
        while (held.Time < seconds) held.Step(at, Vector3.Zero);
        Assert.Equal(LevelState.Running, LevelManager.ins!.state);
        var gaps = new List<float>();
        for (int i = 1; i < held.Actions.Count; i++)
        {
            Assert.NotEqual(held.Actions[i - 1].Action, held.Actions[i].Action);
            gaps.Add(held.Actions[i].At - held.Actions[i - 1].At);
        }
        Assert.True(gaps.Count >= seconds / 0.5f, $"only {gaps.Count} presses and releases in {seconds} s");
        return gaps;
    }

    /// <summary>The first frame at which the shortest hold has run out, seconds after the action.</summary>
    static readonly float HoldOver = MathF.Ceiling(Shortest / Frame - 1e-3f) * Frame;

    [Fact]
    public void Its_reaction_is_about_a_fifth_of_a_second_and_differs_from_one_press_or_release_to_the_next()
    {
        var delays = new List<float>();
        foreach (int seed in new[] { 1, 2, 3 })
            delays.AddRange(UnderTheCeiling(seed, 20).Select(g => g - HoldOver));
        float mean = delays.Average();
        float spread = MathF.Sqrt(delays.Average(d => (d - mean) * (d - mean)));
        // The reason is seen on the frame the hold runs out, the finger acts on the first frame its delay has passed:
        // half a frame later than the delay on average.
        Assert.InRange(mean, Reaction - 0.02f, Reaction + Frame / 2 + 0.02f);
        Assert.InRange(spread, 0.015f, 0.06f);
        Assert.True(delays.Min() >= Quickest - 1e-4f, $"a reaction of {delays.Min():F3} s");
    }

    [Fact]
    public void However_quick_its_reactions_are_set_no_press_is_shorter_and_no_reaction_quicker_than_a_hand_allows()
    {
        // The quickest person there could be: no reaction time at all of its own.
        var gaps = UnderTheCeiling(4, 10, person => { person.reaction = 0; person.reactionSpread = 0; });
        // Each press held, and each pause kept, for the shortest hold; then the quickest reaction.
        foreach (float gap in gaps) Assert.True(gap >= Shortest + Quickest - 1e-4f, $"{gap:F3} s between a press and a release");
        Assert.InRange(gaps.Average(), Shortest + Quickest, Shortest + Quickest + 2 * Frame + 1e-4f);
    }

    /// <summary>
    /// The person plays from the middle of the opening until its first release, then the character is held the given
    /// height over the floor for the given frames, the game told it rises gently and from frame 40 on that it falls
    /// (or rises) at the given speed: the guide's arc reads that motion, while the person sees only where the
    /// character is drawn, level or sinking at the given rate. The guide's colour frame by frame (W, A, R) and the
    /// frame of the person's press, if it pressed.
    /// </summary>
    static (string Colours, int Press) LowOverTheFloor(int seed, float fall, float sink = 0, int frames = 360, float overFloor = 5.8f)
    {
        using var held = new Held(seed, watched: true, () => new Vector3(0, (Held.CeilingFace(10) + Held.FloorFace(10)) / 2, 10));
        while (held.Actions.Count == 0 && held.Time < 5) held.Step(Player.ins!.transform.position, Player.ins.rigidbody.velocity);
        Assert.Equal([BotAction.Release], held.Actions.Select(a => a.Action));
        // Moved at once, within the release's shortest pause, so the jump is not taken for a fall.
        var at = Player.ins!.transform.position;
        at.Y = Held.FloorFace(at.Z) + overFloor;
        var guide = SwingGuide.ins!;
        var colours = new System.Text.StringBuilder();
        for (int frame = 0; frame < frames; frame++)
        {
            // The sinking shows a little after the arc has changed: the arc is what the test is about.
            if (frame >= 42) at.Y -= sink * Frame;
            // Rising gently at first: nothing calls for a press.
            if (held.Step(at, new Vector3(0, frame < 40 ? 3 : fall, 6)) == BotAction.Press) return (colours.ToString(), frame);
            Assert.Equal(LevelState.Running, LevelManager.ins!.state);
            colours.Append(guide.hits ? 'R' : guide.soon ? 'A' : 'W');
            at.Z += 6 * Frame;
        }
        return (colours.ToString(), -1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void It_presses_a_reaction_after_the_arc_turns_amber_and_not_while_the_arc_is_safe(int seed)
    {
        var (colours, press) = LowOverTheFloor(seed, -4);
        int amber = colours.IndexOf('A');
        Assert.True(amber >= 40, $"amber before the fall: {colours}");
        Assert.True(press > amber, $"no press after amber: {colours}");
        // Seen on the frame after the guide turned amber, acted on a reaction later.
        float delay = (press - amber - 1) * Frame;
        Assert.InRange(delay, Quickest - 1e-4f, Reaction + 4 * 0.035f);

        // Still rising, the arc stays white and the person waits.
        (colours, press) = LowOverTheFloor(seed, 3);
        Assert.Equal(-1, press);
        Assert.DoesNotContain('A', colours);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Sinking_low_in_the_opening_it_presses_but_never_into_an_arc_that_ends_on_the_floor(int seed)
    {
        // Sinking gently, the arc is safe: the lower half of the opening calls for a press, and it comes.
        var (colours, press) = LowOverTheFloor(seed, -1, sink: 1, frames: 100);
        Assert.True(press > 40, $"no press while sinking: {colours}");
        Assert.DoesNotContain('R', colours);
        // Lower and plunging, the arc ends on the floor: however low it sinks, no press into that.
        (colours, press) = LowOverTheFloor(seed, -20, sink: 0.5f, frames: 100, overFloor: 3.8f);
        Assert.True(press == -1, $"a press at frame {press}: {colours}");
        Assert.Matches("^W{40}R{60}$", colours);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void High_in_the_opening_it_grabs_after_a_moment_s_fall_and_close_over_the_floor_at_once(int seed)
    {
        // Sinking from high up, nothing near and the arc white: a moment's fall of 0.1 to 0.7 s, then a reaction.
        var (colours, press) = LowOverTheFloor(seed, -1, sink: 1, frames: 150, overFloor: 22.8f);
        Assert.DoesNotContain('R', colours);
        Assert.DoesNotContain('A', colours);
        Assert.InRange(press, 42 + (0.1f + Quickest) * 60 - 1, 42 + (0.7f + Reaction + 4 * 0.035f) * 60 + 1);

        // Held level close over the floor, whatever the arc: a press a reaction after the shortest pause.
        (colours, press) = LowOverTheFloor(seed, 3, frames: 60, overFloor: 0.8f);
        Assert.InRange(press, 1, 40);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Sinking_in_the_lower_half_it_grabs_as_soon_as_it_sees_the_fall_and_higher_up_only_after_a_moment_s_fall(int seed)
    {
        // The same attempt in both (same seed, same play to the first release): the same reaction, the arc white.
        var (low, lowPress) = LowOverTheFloor(seed, 3, sink: 1, frames: 150);
        var (high, highPress) = LowOverTheFloor(seed, 3, sink: 1, frames: 150, overFloor: 22.8f);
        Assert.Matches("^W+$", low + high);
        Assert.True(lowPress > 42, $"pressed at frame {lowPress} before it sank");
        // Up high the person lets the character fall a moment first, at least 0.1 s.
        Assert.True(highPress - lowPress >= 0.1f * 60 - 2, $"pressed at frame {lowPress} low, {highPress} high");
    }

    /// <summary>
    /// The person's tap from the middle of the opening, then the character held on its rope just past the anchor, the
    /// given distance under the ceiling and climbing for the eye at the given speed while moving on at 6 a second;
    /// the game is told it climbs at lineClimb: the flight line a release would start is drawn from that (when the
    /// frames are watched and the guide is there). The line's colour frame by frame and the frame of the person's
    /// release, if it let go.
    /// </summary>
    static (string Colours, int Release) Holding(int seed, float lineClimb, bool watched = true, float eyeClimb = 2,
        float underCeiling = 12)
    {
        using var held = new Held(seed, watched, () => new Vector3(0, (Held.CeilingFace(10) + Held.FloorFace(10)) / 2, 10));
        var anchor = Hinge.ins!.transform.position;
        var at = new Vector3(0, Held.CeilingFace(anchor.Z + 2) - underCeiling, anchor.Z + 2);
        return Watch(held, watched, () => (at += new Vector3(0, eyeClimb, 6) * Frame, new Vector3(0, lineClimb, 6)));
    }

    /// <summary>
    /// The character held where <paramref name="next"/> puts it, frame by frame for 1.5 s: the line's colour on each
    /// frame and the frame of the person's release (-1: it held on).
    /// </summary>
    static (string Colours, int Release) Watch(Held held, bool watched, Func<(Vector3 At, Vector3 Velocity)> next)
    {
        var guide = SwingGuide.ins!;
        var colours = new System.Text.StringBuilder();
        for (int frame = 0; frame < 90; frame++)
        {
            var (at, v) = next();
            if (held.Step(at, v) == BotAction.Release) return (colours.ToString(), frame);
            Assert.Equal(LevelState.Running, LevelManager.ins!.state);
            Assert.True(!watched || !guide.forPress, "the guide shows a press while the person holds");
            colours.Append(guide.hits ? 'R' : guide.soon ? 'A' : 'W');
        }
        return (colours.ToString(), -1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Holding_it_lets_go_into_a_flight_line_that_climbs_high_but_never_into_one_that_ends_on_the_ceiling(int seed)
    {
        var (colours, release) = Holding(seed, 16);
        Assert.True(release > 0, $"held on: {colours}");
        Assert.Matches("^W+$", colours);
        // Faster, the flight would end on the ceiling: the line is red, and the person holds on however high it gets.
        (colours, release) = Holding(seed, 25);
        Assert.True(release == -1, $"let go at frame {release}: {colours}");
        Assert.Matches("^R{90}$", colours);
    }

    /// <summary>
    /// Holding, 40 degrees past the anchor on the rope as fired and swinging up at 15 a second: held on, the swing rises
    /// into the ceiling; let go soon, the flight tops out under it. The character is held there, so the eye sees it
    /// still and none of the person's own reasons to let go (a climb, the ceiling near) arise. The
    /// line's colour frame by frame and the frame of the person's release, if it let go.
    /// </summary>
    static (string Colours, int Release) SwingingUpTowardsTheCeiling(int seed, bool watched)
    {
        using var held = new Held(seed, watched, () => new Vector3(0, (Held.CeilingFace(10) + Held.FloorFace(10)) / 2, 10));
        Assert.False(held.Actions.Count > 0 && held.Actions[^1].Action == BotAction.Release);
        var anchor = Hinge.ins!.transform.position;
        float rope = Hinge.ins.GetComponent<DistanceJoint>()!.distance;
        float angle = 40 * MathF.PI / 180;
        var at = anchor + rope * new Vector3(0, -MathF.Cos(angle), MathF.Sin(angle));
        var v = 15 * new Vector3(0, MathF.Sin(angle), MathF.Cos(angle));
        return Watch(held, watched, () => (at, v));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Holding_it_lets_go_a_reaction_after_the_flight_line_turns_amber(int seed)
    {
        var (colours, release) = SwingingUpTowardsTheCeiling(seed, watched: true);
        int amber = colours.IndexOf('A');
        Assert.True(amber >= 0, $"never amber: {colours}");
        Assert.True(release > amber, $"no release after amber: {release}, {colours}");
        // Seen on the frame after the guide turned amber, acted on a reaction later.
        float delay = (release - amber - 1) * Frame;
        Assert.InRange(delay, Quickest - 1e-4f, Reaction + 4 * 0.035f);

        // Without the guide nothing it sees calls for letting go: it holds on.
        (_, release) = SwingingUpTowardsTheCeiling(seed, watched: false);
        Assert.Equal(-1, release);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Without_the_guide_it_lets_go_past_the_anchor_once_the_climb_is_steep_and_not_while_it_is_flat(int seed)
    {
        // Climbing at 60 degrees, far under the ceiling: steeper than any attempt's angle of release (15 to 40).
        var (_, release) = Holding(seed, 0, watched: false, eyeClimb: 10.4f, underCeiling: 16);
        Assert.InRange(release, 1, 45);
        // At 5 degrees, and fast enough not to be dying out, it holds on.
        (_, release) = Holding(seed, 0, watched: false, eyeClimb: 0.5f, underCeiling: 16);
        Assert.Equal(-1, release);
    }

    [Fact]
    public void It_takes_a_first_look_at_the_screen_before_the_tap_that_starts_a_run()
    {
        foreach (int seed in new[] { 1, 2, 3, 4, 5 })
        {
            using var game = TestGame.Start(seed: seed);
            game.RunUntil(LevelState.Ready);
            var person = new PersonPlayer(seed);
            int frame = 0;
            while (person.Decide() != BotAction.Press && frame < 120)
            {
                game.Step();
                frame++;
            }
            // A look of 0.4 to 1.2 s.
            Assert.InRange(frame * Frame, 0.4f - Frame, 1.2f + Frame);
        }
    }

    [Fact]
    public void It_reads_the_tunnel_on_screen_to_the_first_quarter_of_the_fog_and_nothing_deeper()
    {
        using var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        var person = new PersonPlayer();
        person.Decide();
        var camera = MainCamera.ins!.thisCamera!;
        var fog = camera.gameObject.scene.RenderSettings;
        Assert.True(fog.fog);
        // Past the first quarter of the fog the strips are too pale to tell where they run.
        float legible = fog.fogStartDistance + 0.25f * (fog.fogEndDistance - fog.fogStartDistance);
        var top = LevelManager.ins!.curerntLevel.TopPoints;
        float half = CreateLevel.ins!.thickness;
        int near = 0, far = 0;
        foreach (var point in top)
        {
            var s = camera.WorldToScreenPoint(point);
            bool onScreen = s.X >= 0 && s.X <= Screen.width && s.Y >= 0 && s.Y <= Screen.height;
            if (!onScreen || s.Z <= camera.nearClipPlane) continue;
            float seen = person.Ceiling(point.Z);
            if (s.Z < legible - 5)
            {
                near++;
                Assert.Equal(point.Y - half, seen, 3);
            }
            else if (s.Z > legible + 5 && s.Z < 3 * legible)
            {
                far++;
                Assert.True(float.IsNaN(seen), $"the ceiling {s.Z:F0} units deep is known");
            }
        }
        Assert.True(near >= 5 && far >= 5, $"{near} samples readable, {far} too deep");
    }
}
