namespace TunnelSwing.Game.Tests.player;

using static PlayerGame;

/// <summary>The swing a person has to learn: the rope's length, the air's drag, the guide and the failure's mark.</summary>
public class SwingTests
{
    static float CeilingFace(float z) => SwingGuide.HeightAt(Flow.curerntLevel.TopPoints, z) - CreateLevel.ins!.thickness;
    static float FloorFace(float z) => SwingGuide.HeightAt(Flow.curerntLevel.BottomPoints, z) + CreateLevel.ins!.thickness;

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
        Assert.Equal(guide.hitColor, guide.contactMark.color);
        Assert.Equal(guide.hitColor, guide.lr.color);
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
        Assert.Equal(guide.clearColor, guide.lr.color);

        // Held, two units under the ceiling and rising fast, on a rope to the ceiling just ahead.
        var at = new Vector3(0, CeilingFace(20) - 2.5f, 20);
        Player.transform.position = at;
        Player.rigidbody.velocity = new Vector3(0, 12, 8);
        Hinge.ins!.transform.position = at + new Vector3(0, 2.5f, 2.5f);
        game.Step();
        Assert.False(guide.forPress);
        Assert.True(guide.hits);
        Assert.InRange(CeilingFace(guide.contact.Z) - guide.contact.Y, 0, GameScene.PlayerRadius + 0.05f);
        Assert.Equal(guide.hitColor, guide.lr.color);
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
        Assert.Equal(guide.laterColor, guide.contactMark.color);
        Assert.Equal(guide.clearColor, guide.lr.color);

        // Slowly, the same press swings up short of the ceiling: no mark at all.
        Player.rigidbody.velocity = new Vector3(0, 0, 3);
        game.Step();
        Assert.False(guide.hits || guide.hitsLater);
        Assert.False(guide.contactMark.gameObject.activeSelf);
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
