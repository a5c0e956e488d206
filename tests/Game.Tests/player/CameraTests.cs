/*
 * Steps a whole game and checks how the main camera follows the character: a fixed turn, a
 * position that trails the ragdoll's root by the offset cam.a, and a field of view that eases to
 * 60. Position and view close a share of their gap each frame, so the tests either displace one
 * value and measure the next frames, or run six seconds until hardly any gap is left. The expected
 * shares rest on a frame of 1/60 s.
 */
namespace TunnelSwing.Game.Tests.player;

using static PlayerGame;

public class CameraTests
{
    [Fact]
    public void The_camera_keeps_its_turn_eases_after_the_ragdoll_and_settles_its_view_at_60()
    {
        using var game = TestGame.Start();
        var cam = MainCamera.ins!;
        game.Step();
        var offset = cam.a;
        Assert.True(offset.X > 0 && offset.Z < 0);
        game.RunSeconds(6);
        Assert.Equal(Quat.Euler(0, -18, 0), cam.transform.rotation);
        // The view nears 60 from above without quite reaching it, hence a range on that side only:
        // 360 frames leave (1 - 1/60)^360, about 0.24 per cent of the first gap.
        Assert.InRange(cam.thisCamera!.fieldOfView, 60f, 60.1f);
        // Where the ragdoll's root is, plus the offset: the character sits in the middle of the view.
        var point = Player.skin.Point!.transform.position;
        Assert.InRange(Vector3.Distance(cam.transform.position, point + offset), 0, 0.5f);
        var screen = cam.thisCamera.WorldToScreenPoint(point);
        // The window is 540 by 960, and the ranges are the middle tenth of each side.
        Assert.InRange(screen.X, 540 * 0.45f, 540 * 0.55f);
        Assert.InRange(screen.Y, 960 * 0.45f, 960 * 0.55f);
    }

    [Fact]
    public void The_camera_closes_a_twelfth_of_the_gap_each_frame()
    {
        using var game = TestGame.Start();
        game.RunSeconds(1);
        var cam = MainCamera.ins!;
        cam.transform.position += new Vector3(0, 12, 0);
        var target = Player.skin.Point!.transform.position + cam.a;
        float gap = Vector3.Distance(cam.transform.position, target);
        game.Step();
        // Measured to the root's new place, as the character moves during the step too.
        float after = Vector3.Distance(cam.transform.position, Player.skin.Point.transform.position + cam.a);
        // The share is 5 times the frame time: 5 / 60 = 1/12, so about 0.917 of the gap remains.
        // The 0.02 leaves room for the character's own movement.
        Assert.InRange(after / gap, 1 - 5f / 60 - 0.02f, 1 - 5f / 60 + 0.02f);
    }

    [Fact]
    public void The_camera_turns_back_to_its_angle_on_the_next_frame()
    {
        using var game = TestGame.Start();
        game.RunSeconds(1);
        var cam = MainCamera.ins!;
        cam.transform.rotation = Quat.Euler(20, 40, 5);
        game.Step();
        // The turn is set outright, not eased, so one frame restores it exactly.
        Assert.Equal(Quat.Euler(0, -18, 0), cam.transform.rotation);
    }

    [Fact]
    public void The_view_closes_the_frame_time_share_of_its_gap_to_60_each_frame()
    {
        using var game = TestGame.Start();
        game.RunSeconds(1);
        var view = MainCamera.ins!.thisCamera!;
        view.fieldOfView = 90;
        game.Step();
        // One frame closes 1/60 of the gap of 30, which leaves 29.5.
        Assert.Equal(30 * (1 - 1f / 60), view.fieldOfView - 60, 3);
        // About 63 per cent of the gap in the first second.
        game.RunFrames(59);
        // 60 frames in all leave (1 - 1/60)^60, about 0.365 of the gap.
        Assert.InRange((view.fieldOfView - 60) / 30, 0.35f, 0.38f);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void In_a_wide_window_the_character_sits_left_and_the_tunnel_ahead_spreads_over_the_width(int width, int height)
    {
        using var game = TestGame.Start();
        // Changed after the start, so the camera has to take up the new shape while the game runs.
        game.Runtime.screenWidth = width;
        game.Runtime.screenHeight = height;
        game.RunSeconds(6);
        var cam = MainCamera.ins!;
        Assert.Equal(Quat.Euler(0, -18, 0), cam.transform.rotation);
        Assert.InRange(cam.thisCamera!.fieldOfView, 60f, 60.1f);

        var point = Player.skin.Point!.transform.position;
        var character = cam.thisCamera.WorldToScreenPoint(point);
        var ahead = cam.thisCamera.WorldToScreenPoint(point + new Vector3(0, 0, 100));
        var farEnd = cam.thisCamera.WorldToScreenPoint(point + new Vector3(0, 0, 100_000));
        Assert.InRange(character.X, width * 0.15f, width * 0.35f);
        Assert.InRange(character.Y, height * 0.4f, height * 0.6f);
        // A hundred units of tunnel ahead cover a quarter of the width or more; its far end stays in the picture.
        Assert.True(ahead.X - character.X >= width * 0.25f, $"{ahead.X - character.X} px of {width}");
        // The point 100000 units ahead is practically where the tunnel vanishes; it must lie
        // beyond the nearer mark and inside the right edge.
        Assert.InRange(farEnd.X, ahead.X, width);
    }
}
