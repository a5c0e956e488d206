/*
 * Plays the character through real frames and checks what the rope, body, ragdoll, input, target
 * and level flow do at each stage from placing to goal. Each test starts its own TestGame, drives
 * it with Press, Release and the stepping calls, and reads the outcome from the objects behind the
 * static ins fields, with Flow and Player as shortcuts. A press or release is followed by at least
 * one frame before its effect is checked. StartRun leaves the press held, so a test that wants
 * free flight or a second tap must release first. Positions and velocities are often written
 * straight to the body to reach a situation quickly.
 */
namespace TunnelSwing.Game.Tests.player;

using static PlayerGame;

public class PlayerTests
{
    [Fact]
    public void After_placing_the_hinge_sits_8_above_the_character_and_both_lines_are_drawn()
    {
        using var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        var hinge = Hinge.ins!;
        var joint = hinge.GetComponent<DistanceJoint>()!;
        Assert.Equal(8f, joint.distance, 4);
        // A hinge at height 8 with a rope of 8 puts the character's start at the origin, which
        // later tests rely on when they measure distance from the start.
        Assert.Equal(new Vector3(0, 8, 0), hinge.transform.position);
        game.RunSeconds(1);
        Assert.InRange(Vector3.Distance(Player.transform.position, hinge.transform.position), 7.95f, 8.05f);
        // The gentle forward swing from the placing force.
        Assert.True(Player.transform.position.Z > 0.2f);
        Assert.True(RopeA.ins!.lr.enabled && RopeB.ins!.lr.enabled);
        // Point 1 is the far end of each line: RopeA ends at the hinge the character hangs from,
        // RopeB at the target where the next rope would be fixed.
        Assert.Equal(hinge.transform.position, RopeA.ins.lr.GetPosition(1));
        Assert.Equal(Target.ins!.transform.position, RopeB.ins.lr.GetPosition(1));
    }

    [Fact]
    public void The_first_tap_starts_the_run_and_fires_the_rope_in_the_same_frame()
    {
        using var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        // Read before the tap, so the hinge is compared with the target as it stood when the rope
        // was fired, not with wherever it is after the frame.
        var target = Target.ins!.transform.position;
        var before = Player.rigidbody.velocity;
        game.Press();
        game.Step();
        Assert.Equal(LevelState.Running, Flow.state);
        Assert.Equal(target, Hinge.ins!.transform.position);
        Assert.True(Hinge.ins.gameObject.activeSelf);
        // The kick (0, -7.5, 7.5) over the mass of 1 landed this frame (the ceiling's 45-degree anchor makes it
        // square to the rope, so the rope takes none of it).
        var gained = Player.rigidbody.velocity - before;
        // One unit either side of 7.5 leaves room for what else acts in the same frame, such as
        // gravity, which adds about 0.2 downward per 0.02 s step.
        Assert.InRange(gained.Z, 6.5f, 8.5f);
        Assert.InRange(gained.Y, -8.5f, -6.5f);
    }

    [Fact]
    public void Holding_swings_on_the_rope_and_releasing_frees_the_body()
    {
        using var game = TestGame.Start();
        game.StartRun();
        // Taken once, right after firing, so the loop measures against a fixed anchor; the rope's
        // length is read afresh on each frame because it may change during the swing.
        var hinge = Hinge.ins!.transform.position;
        var joint = Hinge.ins.GetComponent<DistanceJoint>()!;
        for (int i = 0; i < 30; i++)
        {
            game.Step();
            // A rope: never farther than its length, which on level 1 is 13 to 15 units, as players are told.
            Assert.InRange(joint.distance, 13f, 15f);
            Assert.True(Vector3.Distance(Player.transform.position, hinge) < joint.distance + 0.1f);
            Assert.True(RopeA.ins!.lr.enabled);
        }
        game.Release();
        game.Step();
        // Releasing deactivates the hinge rather than destroying it, so ins still refers to it and
        // the next tap can bring it back. RopeB stays drawn because it shows the target, not the
        // rope being held.
        Assert.False(Hinge.ins.gameObject.activeSelf);
        Assert.False(RopeA.ins!.lr.enabled);
        Assert.True(RopeB.ins!.lr.enabled);
        // Free flight: gravity and the air's drag change the velocity now, and nothing else.
        var v0 = Player.rigidbody.velocity;
        game.RunSeconds(0.5);
        var v1 = Player.rigidbody.velocity;
        var air = Player.GetComponent<AirDrag>()!;
        var expected = v0;
        // Replays the half second as 25 physics steps of 0.02 s, slowing first and then adding
        // gravity. Gravity alone would add about -4.9 to Y, so a leftover pull from the rope would
        // show clearly against the tolerance of 0.05.
        for (int i = 0; i < 25; i++) expected = air.Slowed(expected, 0.02f) + new Vector3(0, -9.81f * 0.02f, 0);
        Assert.InRange(Vector3.Distance(v1, expected), 0, 0.05f);

        // The next tap fires the rope again, and holding it draws it again.
        game.Press();
        game.RunFrames(2);
        Assert.True(Hinge.ins.gameObject.activeSelf);
        Assert.True(RopeA.ins.lr.enabled);
    }

    [Fact]
    public void The_tap_kicks_every_limb_of_the_ragdoll_and_spins_it()
    {
        using var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        // Hanging still, the limbs hardly change speed from one frame to the next.
        game.RunSeconds(3);
        var limbs = Player.skin.rigidbodies!;
        // ToArray copies the speeds now. A bare Select would be evaluated only after the kick and
        // would compare the new speeds with themselves. The index later pairs each limb with its
        // own earlier value.
        var v0 = limbs.Select(l => l.velocity).ToArray();
        var w0 = limbs.Select(l => l.angularVelocity).ToArray();
        game.Press();
        game.Step();
        Assert.Equal(LevelState.Running, Flow.state);
        // Every limb takes a random kick right, up and forward and a random spin about each axis.
        float sideways = limbs.Select((l, i) => l.velocity.X - v0[i].X).Sum();
        // Spin adds up the lengths of the changes, so limbs turning opposite ways do not cancel
        // out. The sideways total is signed, so it grows large only if the kicks lean to the same
        // side. Both limits are for the sum over the limbs.
        float spin = limbs.Select((l, i) => (l.angularVelocity - w0[i]).Length()).Sum();
        Assert.True(sideways > 5, $"the limbs gained {sideways} sideways");
        Assert.True(spin > 100, $"the limbs gained {spin} rad/s of spin");
    }

    [Fact]
    public void A_press_held_through_a_failure_is_dropped_when_the_character_is_placed()
    {
        using var game = TestGame.Start();
        var input = InputManager.ins!;
        // The press made here is not let go until after the character has been placed again, which
        // is the situation under test.
        game.StartRun();
        TouchStrip("Floor", 60);
        game.RunUntil(LevelState.Failure, 1);
        game.RunUntil(LevelState.Waiting, 2);
        game.Step();
        // Still held, but no longer a hold: letting go of it is no release either.
        Assert.Equal(InputState.Releasing, input.state);
        game.Release();
        game.Step();
        Assert.Equal(InputState.Releasing, input.state);
        game.RunUntil(LevelState.Ready, 2);
        // A fresh press must still start the run, which shows that dropping the old one did not
        // leave the input stuck.
        game.Press();
        game.Step();
        Assert.Equal(LevelState.Running, Flow.state);
    }

    [Theory]
    [InlineData("Floor")]
    [InlineData("Celing")]
    public void Touching_a_strip_while_running_fails_once(string strip)
    {
        using var game = TestGame.Start();
        var tally = new PlayTally();
        game.StartRun();
        game.Release();
        game.Step();
        TouchStrip(strip, 120);
        // Twenty frames go by with the tally watching each of them, so a contact reported again
        // after the first would raise the failure count above 1.
        for (int i = 0; i < 20; i++) { game.Step(); tally.Observe(); }
        Assert.Equal(LevelState.Failure, Flow.state);
        Assert.Equal(1, tally.Failures);
        // Told where it ended: level 1 (1000 long), about 120 along, on the strip touched.
        var end = Assert.Single(tally.FailureEnds);
        Assert.Equal((1, strip == "Celing"), (end.Level, end.OnCeiling));
        // 120 of 1000 is 0.12. The range stands for 115 to 130 units, since the body may travel a
        // little before the contact is noticed.
        Assert.InRange(end.Progress, 0.115f, 0.13f);
        Assert.True(Player.rigidbody.isKinematic);
        Assert.False(RopeA.ins!.lr.enabled || RopeB.ins!.lr.enabled);
        Assert.Contains(Comment.ins!.tmp.text, new[] { "Aw, hell", "Darn!", "Crap!", "Dang!" });
    }

    [Theory]
    [InlineData(LevelState.Waiting)]
    [InlineData(LevelState.Ready)]
    public void Touching_a_strip_before_the_run_does_nothing(LevelState state)
    {
        using var game = TestGame.Start();
        // The Waiting case needs no run-up, because a game that has just started is already in
        // that state.
        if (state == LevelState.Ready) game.RunUntil(LevelState.Ready);
        // Z 0 is where the character is placed, so only its height changes.
        TouchStrip("Floor", 0);
        game.RunFrames(3);
        Assert.Equal(state, Flow.state);
    }

    [Fact]
    public void Touching_a_trigger_of_another_name_never_fails()
    {
        using var game = TestGame.Start();
        game.StartRun();
        var other = new GameObject("Coin");
        other.transform.position = Player.transform.position;
        // Centred on the character with a radius of 2, the sphere overlaps it from the first
        // frame, so a run that goes on shows the contact was ignored and not missed.
        other.AddComponent<SphereCollider>().radius = 2;
        game.RunFrames(5);
        Assert.Equal(LevelState.Running, Flow.state);
    }

    [Fact]
    public void On_a_failure_the_ragdoll_flies_on_with_three_quarters_of_the_body_velocity()
    {
        using var game = TestGame.Start();
        game.StartRun();
        game.Release();
        game.Step();
        TouchStrip("Floor", 150);
        // Set after TouchStrip, which moves the body but leaves its velocity alone.
        Player.rigidbody.velocity = new Vector3(0, -4, 12);
        Vector3 atContact = default;
        // Samples the velocity before each step, so on leaving the loop atContact holds the speed
        // that went into the failing step. It can't be read afterwards, when the body has been
        // stopped. The limit of 10 keeps a missed contact from looping for ever.
        for (int i = 0; i < 10 && Flow.state == LevelState.Running; i++)
        {
            atContact = Player.rigidbody.velocity;
            game.Step();
        }
        Assert.Equal(LevelState.Failure, Flow.state);
        var skin = Player.skin;
        Assert.False(skin.Point!.isKinematic);
        // Gravity has had at most a step at it since the release.
        Assert.InRange(skin.Point.velocity.Z, atContact.Z * 0.75f - 0.3f, atContact.Z * 0.75f + 0.3f);
        // With a contact speed of 12 the pelvis should carry on at about 9; the limbs need only
        // exceed 6, as their joints let them move differently from it.
        foreach (var limb in skin.rigidbodies!) Assert.True(limb.velocity.Z > atContact.Z * 0.5f);
        // Left free, the ragdoll moves on while the body stays.
        var bodyAt = Player.transform.position;
        var pointAt = skin.Point.transform.position;
        game.RunSeconds(0.3);
        Assert.Equal(bodyAt, Player.transform.position);
        // At about 9 units a second, 0.3 s carries the ragdoll some 2.7 units, so 1.5 leaves a
        // wide margin for tumbling.
        Assert.True(skin.Point.transform.position.Z > pointAt.Z + 1.5f);
    }

    [Fact]
    public void A_goal_releases_the_ragdoll_with_the_body_velocity_exactly()
    {
        using var game = TestGame.Start();
        game.StartRun();
        Player.rigidbody.velocity = new Vector3(0, 3, 14);
        var v = Player.rigidbody.velocity;
        // Called directly with no frame in between, so neither gravity nor drag can alter the
        // speeds and they can be compared exactly.
        Flow.ToGoal();
        var skin = Player.skin;
        Assert.Equal(v, skin.Point!.velocity);
        Assert.All(skin.rigidbodies!, rb => Assert.Equal(v, rb.velocity));
        Assert.True(Player.rigidbody.isKinematic);
    }

    [Fact]
    public void A_failure_restarts_at_the_restart_point_with_the_rope_hanging()
    {
        using var game = TestGame.Start();
        var level = Flow.curerntLevel;
        // Lies 8 below the quarter point, so the hinge, placed 8 above the character, ends up on
        // that point itself.
        var restart = level.Point_25 + new Vector3(0, -8, 0);
        LevelProgress.ins!.RestartPoint = restart;
        game.StartRun();
        game.Release();
        game.Step();
        TouchStrip("Floor", 60);
        Player.rigidbody.velocity = new Vector3(0, -4, 12);
        game.RunUntil(LevelState.Failure, 1);
        // The ragdoll tumbles as it flies on.
        var pelvis = Player.skin.Point!;
        // Turned well away from upright on purpose, or the later check of the pelvis rotation
        // would pass even if nothing had reset it.
        pelvis.transform.rotation = Quat.Euler(30, 0, 120);
        game.RunUntil(LevelState.Waiting, 2);
        Assert.Equal(restart, Player.transform.position);
        Assert.Equal(restart + new Vector3(0, 8, 0), Hinge.ins!.transform.position);
        // Placed at rest: nothing of the last attempt's speed is left.
        Assert.Equal(Vector3.Zero, Player.rigidbody.velocity);
        game.RunUntil(LevelState.Ready, 2);
        Assert.InRange(Vector3.Distance(Player.transform.position, restart), 0, 1.5f);
        Assert.True(RopeA.ins!.lr.enabled && RopeB.ins!.lr.enabled);
        // The ragdoll is glued to the body again, upright.
        game.Step();
        Assert.True(pelvis.isKinematic);
        Assert.Equal(Player.transform.position, pelvis.transform.position);
        Assert.Equal(Player.transform.rotation * Quat.Euler(Player.skin.PelvisRot2), pelvis.transform.rotation);
        // Swinging off as on the first attempt.
        Assert.True(Player.transform.position.Z > restart.Z + 0.2f);
    }

    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(3, 5, 5)]
    public void A_goal_builds_the_next_level_behind_the_result_panel_and_saves_the_cleared_level_only_when_higher(
        int level, int savedBefore, int savedAfter)
    {
        using var game = TestGame.Start(level: savedBefore + 1);
        // The row 3, 5, 5 starts on level 6 with 5 levels cleared, then goes back to level 3. The
        // flow is put back to First and sent to Waiting, so that StartRun can reach Ready on the
        // replayed level.
        if (level != savedBefore + 1)
        {
            Flow.ChangeLevel(level);
            Flow.state = LevelState.First;
            Flow.ToWaiting(0);
        }
        game.StartRun();
        // What the progress display does when the character passes the end with the last flag lit.
        LevelProgress.ins!.Fill_RestartTarget = 1;
        Flow.ToGoal();
        // Two waits bracket the switch: after 1.05 s the panel is up over the old level, and after
        // 2.1 s the next level stands behind it while the state is still Goal.
        game.RunSeconds(1.05);
        var result = ResultPopup.ins!;
        Assert.True(result.gameObject.activeSelf);
        Assert.Equal(level, Flow.curerntLevel.LevelId);
        game.RunSeconds(1.05);
        Assert.Equal(level + 1, Flow.curerntLevel.LevelId);
        Assert.Equal(LevelState.Goal, Flow.state);
        Assert.True(result.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, LevelProgress.ins!.RestartPoint);
        // Already hanging at the start, behind the panel.
        Assert.InRange(Player.transform.position.Length(), 0, 0.5f);
        // The higher number wins: clearing 1 over a saved 0 stores 1, while clearing 3 over a
        // saved 5 leaves 5.
        Assert.Equal(savedAfter, game.Saved.CleardLevel);
        game.RunUntil(LevelState.Ready, 3);
        Assert.Equal(level + 1, Flow.curerntLevel.LevelId);
        Assert.InRange(Player.transform.position.Length(), 0, 1.5f);
    }

    [Fact]
    public void The_anchor_ray_ignores_the_floor()
    {
        using var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        var level = Flow.curerntLevel;
        // Under the floor strip: the 45-degree ray crosses the floor first, then meets the ceiling.
        float z = 100, floor = LineAt(level.BottomPoints, z);
        Player.transform.position = new Vector3(0, floor - 1f, z);
        // Called by hand with no frame stepped, so the body can't fall or touch the floor before
        // the ray is cast.
        Target.ins!.Set45();
        var hit = Target.ins.transform.position;
        Assert.Equal(LineAt(level.TopPoints, hit.Z) - CreateLevel.ins!.thickness, hit.Y, 2);
        // On a 45-degree ray the rise equals the run, so the height gained from the character must
        // match the distance ahead. A hit on the floor would already have failed the ceiling
        // check.
        Assert.Equal(hit.Y - (floor - 1f), hit.Z - z, 2);
    }

    [Fact]
    public void Without_a_ceiling_in_reach_the_target_stays_at_its_last_hit()
    {
        using var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        var last = Target.ins!.transform.position;
        // So far below the tunnel that the ray finds no ceiling, and the target must keep its
        // position instead of jumping to some default.
        Player.transform.position = new Vector3(0, -500, 0);
        Target.ins.Set45();
        Assert.Equal(last, Target.ins.transform.position);
    }

    /// <summary>
    /// The mass drops by half a unit per unit of speed: 1.5 gives 0.75, not the 0.67 that dividing
    /// by the speed would give.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.75f)]
    [InlineData(2f, 0.5f)]
    public void A_skin_change_sets_the_mass_from_its_speed_and_replaces_the_ragdoll(float speed, float mass)
    {
        using var game = TestGame.Start();
        game.StartRun();
        var old = Player.skin;
        var template = SkinManager.ins!.SkinPrefabs[3];
        // Written to the prefab itself before SetSkin, which takes the mass from the template it
        // is given.
        template.Speed = speed;
        Player.SetSkin(template);
        Assert.Equal(mass, Player.rigidbody.mass);
        Assert.Equal(template.SkinName, Player.skin.SkinName);
        game.Step();
        Assert.True(old.IsDestroyed);
        Assert.Equal(Player.transform.position, Player.skin.Point!.transform.position);
        // The new mass takes the next kick: speed change = impulse / mass.
        game.Release();
        game.Step();
        var before = Player.rigidbody.velocity;
        game.Press();
        game.Step();
        // At a mass of 0.5 the kick of 7.5 should add 15 forward, and 13.8 to 15.6 is accepted.
        Assert.InRange((Player.rigidbody.velocity - before).Z, 7.5f / mass - 1.2f, 7.5f / mass + 0.6f);
    }

    [Fact]
    public void The_player_wears_the_saved_skin_at_start()
    {
        using var game = TestGame.Start(edit: save => save.SelectedSkin = "Wizard");
        Assert.Equal("Wizard", Player.skin.SkinName);
        // Instantiate adds "(Clone)" to the name, so this shows the character wears a copy and not
        // the prefab.
        Assert.Equal("Wizard(Clone)", Player.skin.gameObject.name);
        // The skin is a sibling of the body, not its child, which lets the ragdoll fly on after a
        // failure while the body stays put.
        Assert.Equal(Player.transform.parent, Player.skin.transform.parent);
    }
}
