namespace TunnelSwing.Game.Tests.player;

using static PlayerGame;

/// <summary>The swing a person has to learn: the rope's length, the air's drag, the guide and the failure's mark.</summary>
public class SwingTests
{
    static float CeilingFace(float z) => SwingGuide.HeightAt(Flow.curerntLevel.TopPoints, z) - CreateLevel.ins!.thickness;
    static float FloorFace(float z) => SwingGuide.HeightAt(Flow.curerntLevel.BottomPoints, z) + CreateLevel.ins!.thickness;

    // The guide's colours as players are told them: white is safe, amber says do it now, red ends on a strip.
    static void White(Color c)
    {
        var hsv = Hsv.Of(c.r, c.g, c.b);
        Assert.True(hsv.Saturation < 0.1f && hsv.Value > 0.9f, $"{c} is not white: {hsv}");
    }

    static void Amber(Color c)
    {
        var hsv = Hsv.Of(c.r, c.g, c.b);
        Assert.True(hsv.HueFrom(40) <= 12 && hsv.Saturation > 0.6f && hsv.Value > 0.8f, $"{c} is not amber: {hsv}");
    }

    static void Red(Color c)
    {
        var hsv = Hsv.Of(c.r, c.g, c.b);
        Assert.True(hsv.HueFrom(0) <= 12 && hsv.Saturation > 0.6f && hsv.Value > 0.6f, $"{c} is not red: {hsv}");
    }

    /// <summary>Places the next attempt at a point of level 1's flat lead-in (ceiling at 8, floor 33 below it).</summary>
    static TestGame StartAt(Vector3 restart)
    {
        var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        LevelProgress.ins!.RestartPoint = restart;
        Player.Ready();
        game.Step();
        return game;
    }

    [Theory]
    // Close under the ceiling the 45-degree rope is about 11 long: it pays out and catches the character lower.
    [InlineData(0f, 13f)]
    // From deep below it is about 22 long: it draws the character up to the longest length.
    [InlineData(-8f, 15f)]
    public void A_swing_gets_a_rope_from_13_to_15_long_wherever_the_tap_is_made(float y, float kept)
    {
        using var game = StartAt(new Vector3(0, y, 0));
        var from = Player.transform.position;
        game.Press();
        game.Step();
        var joint = Hinge.ins!.GetComponent<DistanceJoint>()!;
        var anchor = Hinge.ins.transform.position;
        // Fired as ever: at the ceiling's face, 45 degrees up and ahead of where the tap was made.
        var aim = Vector3.Normalize(anchor - from);
        Assert.InRange(Vector3.Distance(aim, Vector3.Normalize(new Vector3(0, 1, 1))), 0, 0.01f);
        Assert.InRange(CeilingFace(anchor.Z) - anchor.Y, -0.05f, 0.05f);
        float fired = Vector3.Distance(anchor, Player.transform.position);
        Assert.True(kept == GameScene.RopeShortest ? fired < kept - 1 : fired > kept + 5, $"fired {fired} long");
        game.RunSeconds(2.5);
        Assert.Equal(LevelState.Running, Flow.state);
        Assert.Equal(kept, joint.distance, 3);
        // Only the length changed: the rope still ends where it was fired.
        Assert.Equal(anchor, Hinge.ins.transform.position);
        Assert.InRange(Vector3.Distance(anchor, Player.transform.position), kept - 0.6f, kept + 0.3f);
    }

    [Theory]
    // Level 1 is smooth: whatever the opening, the full lengths.
    [InlineData(1, 18.8f, 1f)]
    [InlineData(1, 33f, 1f)]
    // From the last level on the roughness is at its cap: the rope shrinks with the opening, 13 to 15 at 33 units.
    [InlineData(200, 18.8f, 18.8f / 33)]
    [InlineData(300, 22f, 22f / 33)]
    [InlineData(200, 40f, 1f)]
    // Halfway to the cap, half of that shrinking.
    [InlineData(100, 22f, 1 - 99f / 199 * (11f / 33))]
    public void On_rougher_levels_a_narrower_opening_under_the_anchor_gets_a_shorter_rope(int levelId, float opening, float share)
    {
        Assert.Equal(share, RopeLength.Share(levelId, 200, opening, GameScene.RopeFullOpening), 5);
    }

    [Fact]
    public void In_a_gate_of_the_last_level_a_swing_is_drawn_in_to_the_length_its_narrow_opening_allows()
    {
        using var game = TestGame.Start(level: 200);
        game.RunUntil(LevelState.Ready);
        // Placed as after the quarter milestone: in its gate, 18.8 high, with the ceiling 8 above.
        LevelProgress.ins!.RestartPoint = Flow.curerntLevel.Point_25 + new Vector3(0, -8, 0);
        Player.Ready();
        game.Step();
        game.Press();
        game.Step();
        var joint = Hinge.ins!.GetComponent<DistanceJoint>()!;
        // The 45-degree rope from 8 below the ceiling is about 11 long: longer than the gate allows.
        Assert.InRange(joint.distance, 10.5f, 12f);
        game.RunSeconds(1);
        Assert.Equal(LevelState.Running, Flow.state);
        // The longest rope, 15, shrunk with the opening's 18.8 of the full 33.
        Assert.Equal(15f * 18.8f / 33, joint.distance, 2);
    }

    [Fact]
    public void The_air_holds_back_the_up_and_down_motion_far_more_than_the_run_along_the_tunnel()
    {
        using var game = TestGame.Start();
        var air = Player.GetComponent<AirDrag>()!;
        var across = air.Slowed(new Vector3(0, 0, 20), 0.02f);
        var upward = air.Slowed(new Vector3(0, 20, 0), 0.02f);
        // Along the tunnel the run keeps its pace; the same speed up or down is held back many times harder.
        Assert.InRange(20 - across.Z, 0.001f, 0.02f);
        Assert.True(20 - upward.Y > 20 * (20 - across.Z), $"{20 - upward.Y} lost upward, {20 - across.Z} along");
        // In small steps or one large one, the same decay: the motion never turns round.
        var v = new Vector3(0, 30, 30);
        for (int i = 0; i < 100; i++) v = air.Slowed(v, 0.01f);
        var once = air.Slowed(new Vector3(0, 30, 30), 1f);
        Assert.True(once.Y > 0 && once.Z > 0);
        Assert.InRange(Vector3.Distance(v, once), 0, 1.5f);
    }

    [Theory]
    // Level 1 and the smooth levels keep the light drag on the whole speed.
    [InlineData(1, 0.002f)]
    // Halfway to level 41 (a tenth of the roughness's growth), halfway to four times that.
    [InlineData(21, 0.002f + 0.006f * (20f / 199 / 0.2f))]
    // From level 41 on, four times as hard, up to the last level and past it.
    [InlineData(41, 0.008f)]
    [InlineData(200, 0.008f)]
    [InlineData(300, 0.008f)]
    public void On_rougher_levels_the_air_holds_back_the_whole_speed_harder(int levelId, float coefficient)
    {
        using var game = TestGame.Start();
        Assert.Equal(coefficient, Player.GetComponent<AirDrag>()!.On(levelId, 200), 6);
    }

    [Fact]
    public void A_swing_along_the_tunnel_of_level_45_loses_four_times_the_speed_it_does_on_level_1()
    {
        float lostOnLevel1, lostOnLevel45;
        using (var game = TestGame.Start())
        {
            game.RunUntil(LevelState.Ready);
            lostOnLevel1 = 30 - Player.GetComponent<AirDrag>()!.Slowed(new Vector3(0, 0, 30), 0.02f).Z;
        }
        using (var game = TestGame.Start(level: 45))
        {
            game.RunUntil(LevelState.Ready);
            lostOnLevel45 = 30 - Player.GetComponent<AirDrag>()!.Slowed(new Vector3(0, 0, 30), 0.02f).Z;
        }
        // 30 / (1 + c 30 0.02): c = 0.002 on level 1, 0.008 on level 45.
        Assert.Equal(30 - 30 / 1.0012f, lostOnLevel1, 4);
        Assert.Equal(30 - 30 / 1.0048f, lostOnLevel45, 4);
    }

    /// <summary>How near the polyline of the character's path comes to a point.</summary>
    static float Nearest(List<Vector3> path, Vector3 q)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            Vector3 a = path[i], ab = path[i + 1] - a;
            float t = ab.LengthSquared() < 1e-9f ? 0 : Math.Clamp(Vector3.Dot(q - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector3.Distance(a + ab * t, q));
        }
        return best;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_guide_draws_where_a_press_or_a_release_now_takes_the_character(bool press)
    {
        using var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        game.RunSeconds(0.5);
        if (!press)
        {
            game.Press();
            game.RunSeconds(0.6);
        }
        var guide = SwingGuide.ins!;
        Assert.True(guide.shown);
        Assert.Equal(press, guide.forPress);
        Assert.False(guide.hits);
        var line = new Vector3[guide.lr.positionCount];
        for (int i = 0; i < line.Length; i++) line[i] = guide.lr.GetPosition(i);
        if (press) game.Press();
        else game.Release();
        var path = new List<Vector3> { Player.transform.position };
        // As long as the line reaches: a second of swing or of flight.
        for (int i = 0; i < 60; i++)
        {
            game.Step();
            path.Add(Player.transform.position);
        }
        Assert.Equal(LevelState.Running, Flow.state);
        foreach (var q in line.Where(q => Vector3.Distance(q, line[0]) < Vector3.Distance(path[^1], path[0])))
            Assert.InRange(Nearest(path, q), 0, 0.6f);
    }

    [Fact]
    public void A_press_that_would_swing_into_the_floor_shows_red_with_its_mark_on_the_floor()
    {
        using var game = TestGame.Start();
        game.StartRun();
        game.Release();
        game.Step();
        // Just over the lead-in's flat floor and falling fast: no rope saves that.
        Player.transform.position = new Vector3(0, FloorFace(10) + 1.5f, 10);
        Player.rigidbody.velocity = new Vector3(0, -12, 4);
        game.Step();
        var guide = SwingGuide.ins!;
        Assert.True(guide.forPress);
        Assert.True(guide.hits);
        Assert.InRange(guide.contact.Y - FloorFace(guide.contact.Z), 0, GameScene.PlayerRadius + 0.05f);
        Assert.True(guide.contactMark.gameObject.activeSelf);
        Red(guide.contactMark.color);
        Red(guide.lr.color);
    }

    [Fact]
    public void A_release_that_would_fly_into_the_ceiling_shows_red_and_a_clear_one_white()
    {
        using var game = TestGame.Start();
        game.StartRun();
        game.RunSeconds(0.2);
        var guide = SwingGuide.ins!;
        Assert.False(guide.forPress);
        Assert.False(guide.hits);
        Assert.False(guide.contactMark.gameObject.activeSelf);
        White(guide.lr.color);

        // Held, two units under the ceiling and rising fast, on a rope to the ceiling just ahead.
        var at = new Vector3(0, CeilingFace(20) - 2.5f, 20);
        Player.transform.position = at;
        Player.rigidbody.velocity = new Vector3(0, 12, 8);
        Hinge.ins!.transform.position = at + new Vector3(0, 2.5f, 2.5f);
        game.Step();
        Assert.False(guide.forPress);
        Assert.True(guide.hits);
        Assert.InRange(CeilingFace(guide.contact.Z) - guide.contact.Y, 0, GameScene.PlayerRadius + 0.05f);
        Red(guide.lr.color);
    }

    [Fact]
    public void A_press_whose_swing_would_rise_into_the_ceiling_beyond_the_anchor_stays_white_with_an_amber_mark()
    {
        using var game = TestGame.Start();
        game.StartRun();
        game.Release();
        game.Step();
        // Flying fast along the lead-in, halfway up the opening: the swing clears the floor under the anchor and
        // climbs on the far side until it meets the ceiling; let go before that and it is saved.
        var guide = SwingGuide.ins!;
        Player.transform.position = new Vector3(0, -8, 20);
        Player.rigidbody.velocity = new Vector3(0, 0, 18);
        game.Step();
        Assert.True(guide.forPress);
        Assert.False(guide.hits);
        Assert.True(guide.hitsLater);
        Assert.True(guide.contact.Z > Target.ins!.transform.position.Z, "the climb meets the ceiling past the anchor");
        Assert.InRange(CeilingFace(guide.contact.Z) - guide.contact.Y, 0, GameScene.PlayerRadius + 0.05f);
        Assert.True(guide.contactMark.gameObject.activeSelf);
        Amber(guide.contactMark.color);
        White(guide.lr.color);

        // Slowly, the same press swings up short of the ceiling: no mark at all.
        Player.rigidbody.velocity = new Vector3(0, 0, 3);
        game.Step();
        Assert.False(guide.hits || guide.hitsLater);
        Assert.False(guide.contactMark.gameObject.activeSelf);
    }

    /// <summary>
    /// Flying (press) or holding from the given state and doing nothing, the line's colour frame by frame: W white,
    /// A amber, R red; it stops at the first red frame or when the attempt ends.
    /// </summary>
    static TestGame From(bool press, Vector3 at, Vector3 v, int level = 1)
    {
        var game = TestGame.Start(level);
        game.StartRun();
        game.Release();
        game.Step();
        Player.transform.position = at;
        Player.rigidbody.velocity = v;
        game.Step();
        if (!press)
        {
            game.Press();
            game.Step();
        }
        return game;
    }

    static string Colours(bool press, Vector3 at, Vector3 v, int frames, bool untilRed = true)
    {
        using var game = From(press, at, v);
        var seen = new System.Text.StringBuilder();
        var guide = SwingGuide.ins!;
        for (int i = 0; i < frames && Flow.state == LevelState.Running; i++)
        {
            Assert.Equal(press, guide.forPress);
            seen.Append(guide.hits ? 'R' : guide.soon ? 'A' : 'W');
            if (guide.hits && untilRed) break;
            game.Step();
        }
        return seen.ToString();
    }

    /// <summary>
    /// Whether pressing (or letting go) after the given number of frames keeps the character off the strip it was
    /// heading for: the floor for a press, the ceiling for a release (a touch of the other strip later is another
    /// story).
    /// </summary>
    static bool Saves(bool press, Vector3 at, Vector3 v, int frames)
    {
        using var game = From(press, at, v);
        for (int i = 0; i < frames; i++)
        {
            game.Step();
            if (Flow.state != LevelState.Running) return false;
        }
        if (press) game.Press();
        else game.Release();
        for (int i = 0; i < 100; i++)
        {
            game.Step();
            if (Flow.state == LevelState.Running) continue;
            var q = Player.transform.position;
            bool lower = q.Y < (CeilingFace(q.Z) + FloorFace(q.Z)) / 2;
            return press ? !lower : lower;
        }
        return true;
    }

    [Theory]
    // Flying: off the flat lead-in's middle, from level, from falling, from low and slow.
    [InlineData(true, -8f, 0f, 8f)]
    [InlineData(true, -12f, -3f, 15f)]
    [InlineData(true, -15f, 0f, 5f)]
    // Holding: swings that would rise into the ceiling, fast and slow, from near it and from deep below.
    [InlineData(false, -8f, 0f, 18f)]
    [InlineData(false, -12f, -3f, 20f)]
    [InlineData(false, -2f, 0f, 12f)]
    public void Waiting_too_long_is_shown_amber_more_than_a_reaction_before_it_is_too_late(bool press, float y, float vy, float vz)
    {
        var at = new Vector3(0, y, 20);
        var v = new Vector3(0, vy, vz);
        var seen = Colours(press, at, v, 300);
        // White, then amber, then red: never back and forth.
        Assert.Matches("^W+A+R$", seen);
        int amber = seen.IndexOf('A'), red = seen.IndexOf('R');
        // The last frame a press (or release) still saves it, found by trying; amber must come at least 0.35 s before.
        Assert.True(Saves(press, at, v, amber), "doing it on the first amber frame saves it");
        int last = amber;
        for (int step = 32; step > 0; step /= 2)
            if (Saves(press, at, v, last + step)) last += step;
        Assert.False(Saves(press, at, v, last + 1));
        Assert.True(last - amber >= 21, $"amber {last - amber} frames before the last saving moment ({seen})");
        Assert.True(red - amber >= 21, $"amber {red - amber} frames before red ({seen})");
        // And red is honest: at most a frame or two after the last saving moment.
        Assert.InRange(red - last, -1, 3);
        // A person seeing amber and acting 0.18 s (11 frames) later is saved.
        Assert.True(Saves(press, at, v, amber + 11));
    }

    [Fact]
    public void Holding_the_line_turns_amber_only_on_the_way_up()
    {
        // A fast swing from near the ceiling: down, under the anchor and straight up into the ceiling. A release on the
        // way down would only fly into the floor, so the line waits for the climb, however short the time left.
        var at = new Vector3(0, -4, 20);
        var v = new Vector3(0, 0, 25);
        int frame = 0;
        using (var game = From(false, at, v))
        {
            var guide = SwingGuide.ins!;
            for (; !guide.soon && !guide.hits && frame < 120; frame++) game.Step();
            Assert.True(guide.soon, "amber before the ceiling");
            Assert.True(Player.rigidbody.velocity.Y > 0, "amber while still swinging down");
        }
        Assert.True(Saves(false, at, v, frame + 11), "letting go a reaction after amber shows clears the ceiling");
    }

    [Theory]
    // A flight rising through the middle of the opening, and a slow swing that tops out well under the ceiling.
    [InlineData(true, -4f, 6f, 12f, 90)]
    [InlineData(false, -6f, 0f, 4f, 150)]
    // Held low over the floor: a release now or soon lands on the floor (red), one on the swing's way up is fine.
    // Holding on is the thing to do, so no amber there.
    [InlineData(false, -20f, -2f, 6f, 50)]
    public void With_time_to_spare_or_a_safe_moment_still_to_come_the_line_is_never_amber(bool press, float y, float vy, float vz,
        int frames)
    {
        var seen = Colours(press, new Vector3(0, y, 20), new Vector3(0, vy, vz), frames, untilRed: false);
        Assert.Equal(frames, seen.Length);
        Assert.DoesNotContain('A', seen);
        Assert.EndsWith("W", seen);
    }

    [Fact]
    public void Once_amber_the_line_stays_so_for_a_moment_after_its_reason_has_gone()
    {
        using var game = From(true, new Vector3(0, -8, 20), Vector3.Zero);
        var guide = SwingGuide.ins!;
        // Low over the floor and falling: press now. High up and rising: all the time in the world.
        void Put(float y, float vy)
        {
            Player.rigidbody.position = new Vector3(0, y, 20);
            Player.rigidbody.velocity = new Vector3(0, vy, 6);
            game.Step();
        }
        Put(-19, -4);
        Assert.True(guide.soon && !guide.hits, "amber low and falling");
        // The reason comes and goes from frame to frame: the line stays amber.
        for (int i = 0; i < 45; i++)
        {
            if (i % 3 == 0) Put(-19, -4);
            else Put(-6, 6);
            Assert.True(guide.soon, $"white again {i} frames on");
        }
        // Gone for good: still amber a fifth of a second on, white once the quarter second's hold is over.
        Put(-19, -4);
        for (int i = 0; i < 12; i++)
        {
            Put(-6, 6);
            Assert.True(guide.soon, $"white after {i} frames");
        }
        for (int i = 12; i < 17; i++) Put(-6, 6);
        Assert.False(guide.soon);
        White(guide.lr.color);
        // Amber is drawn in the warning colour; red ends it at once.
        Put(-19, -4);
        Amber(guide.lr.color);
        Put(-23, -12);
        Assert.True(guide.hits);
        Assert.False(guide.soon);
        Red(guide.lr.color);
    }

    // Level 12's first gate: its ceiling steps down from about 9 to under 0 within five units at z 245-250, after 25
    // units 10 to 18 up; the way in is a fall from low in the opening.
    const int StepLevel = 12;
    const float PastStep = 252;

    /// <summary>
    /// From a state on level 12 before the step, pressing now and letting go after the given number of frames (never,
    /// when negative): whether the character gets under the gate's ceiling, and whether it touched the ceiling.
    /// </summary>
    static (bool under, bool ceiling) IntoTheGate(bool held, Vector3 at, Vector3 v, int letGoAfter)
    {
        using var game = From(!held, at, v, StepLevel);
        if (!held && letGoAfter >= 0) game.Press();
        for (int i = 0; i < 240; i++)
        {
            if (i == letGoAfter) game.Release();
            game.Step();
            var q = Player.transform.position;
            if (Flow.state != LevelState.Running) return (false, q.Y > (CeilingFace(q.Z) + FloorFace(q.Z)) / 2);
            if (q.Z > PastStep) return (q.Y < CeilingFace(q.Z), false);
        }
        return (false, false);
    }

    [Theory]
    // Flying high towards the step: the press's swing rises into the step's face.
    [InlineData(242f, 7f, 0f, 18f)]
    [InlineData(239f, 10f, 0f, 10f)]
    [InlineData(236f, 4f, 4f, 18f)]
    public void A_press_into_a_ceiling_that_steps_down_where_no_let_go_flies_clear_shows_red(float z, float y, float vy, float vz)
    {
        var at = new Vector3(0, y, z);
        var v = new Vector3(0, vy, vz);
        // Pressed now, letting go at any moment a hand can after pressing (a short press and a reaction, 0.45 s) does
        // not save it.
        for (int frames = 27; frames < 100; frames += 2)
        {
            var (under, ceiling) = IntoTheGate(false, at, v, frames);
            Assert.False(under, $"letting go {frames} frames after the press gets under");
            if (!ceiling) break;
        }
        using var game = From(true, at, v, StepLevel);
        var guide = SwingGuide.ins!;
        Assert.True(guide.forPress);
        Assert.True(guide.hits, "the press is shown ending on a strip");
        Red(guide.lr.color);
    }

    [Fact]
    public void A_release_falling_into_the_face_of_a_ceiling_that_steps_down_is_drawn_to_it_in_red()
    {
        // Held on a slack rope, high before the step and falling slowly: a flight from here drops more than a few units
        // before it meets the step's face.
        var at = new Vector3(0, 8, 240);
        var v = new Vector3(0, -3, 12);
        using (var game = From(false, at, v, StepLevel))
        {
            var guide = SwingGuide.ins!;
            Assert.False(guide.forPress);
            Assert.True(guide.hits, "the flight is shown ending on a strip");
            Red(guide.lr.color);
            Assert.InRange(guide.contact.Z, 245, 251);
            Assert.True(guide.contact.Y < at.Y - 4, $"the line reaches the face: contact at {guide.contact}");
            var end = guide.lr.GetPosition(guide.lr.positionCount - 1);
            Assert.InRange(Vector3.Distance(end, guide.contact), 0, 1);
        }
        var (under, ceiling) = IntoTheGate(true, at, v, 0);
        Assert.False(under);
        Assert.True(ceiling, "letting go there flies into the step's face");
    }

    [Theory]
    [InlineData("Celing", "You touched the ceiling")]
    [InlineData("Floor", "You touched the floor")]
    public void A_failure_marks_the_strip_touched_and_the_card_names_it(string strip, string caption)
    {
        using var game = TestGame.Start();
        game.StartRun();
        game.Release();
        game.Step();
        TouchStrip(strip, 80);
        game.RunUntil(LevelState.Failure, 1);
        game.Step();
        var impact = Player.transform.parent!.GetComponentInChildren<ImpactMark>()!;
        var mark = impact.mark.transform.position;
        Assert.True(impact.mark.activeSelf);
        Assert.Equal(80, mark.Z, 0);
        Assert.Equal(strip == "Celing" ? CeilingFace(mark.Z) : FloorFace(mark.Z), mark.Y, 2);
        Assert.Equal(caption, impact.caption.text);
        // The mark goes when the character is placed for the next attempt.
        game.RunUntil(LevelState.Waiting, 3);
        game.Step();
        Assert.False(impact.mark.activeSelf);
    }
}
