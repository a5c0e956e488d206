/*
 * Composes the window's game with `WindowGame.Compose` and runs its scene in a `HeadlessHost`, so
 * that no display is needed. One test drives the overlay hook and watches the debug canvas; the
 * other lets the composed bot play until a level runs. The hook and the singletons
 * (`DebugText.ins`, `LevelManager.ins`) are used only after the host has been made from the game's
 * scene builder.
 */
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Engine.UI;
using TunnelSwing.Game;

namespace TunnelSwing.App.Tests;

/// <summary>The game the window plays, as the app composes it, run headless.</summary>
public class WindowGameTests
{
    static HeadlessHost Host(HostedGame game) => new(game.BuildScene);

    // The overlay's label sits right under its own canvas.
    static Canvas DebugCanvas(HeadlessHost host) =>
        host.Runtime.Scene.GetRootGameObjects().Select(r => r.GetComponentInChildren<DebugText>(includeInactive: true))
            .First(d => d is not null)!.transform.parent!.gameObject.GetComponent<Canvas>()!;

    [Fact]
    public void The_overlay_hook_shows_and_hides_the_debug_overlay_of_the_scene()
    {
        var game = WindowGame.Compose(autoplay: false, seed: 0);
        using var host = Host(game);
        var canvas = DebugCanvas(host);
        Assert.False(canvas.gameObject.activeInHierarchy);

        game.ShowOverlay!(host.Runtime.Scene, true);
        Assert.True(canvas.gameObject.activeInHierarchy);
        // An active canvas alone would not prove that the label shows, so the label's own
        // component is checked too.
        Assert.True(DebugText.ins!.tmp!.isActiveAndEnabled);

        game.ShowOverlay(host.Runtime.Scene, false);
        Assert.False(canvas.gameObject.activeInHierarchy);
    }

    [Fact]
    public void With_autoplay_the_composed_bot_starts_a_run_and_without_it_nobody_plays()
    {
        Assert.Null(WindowGame.Compose(autoplay: false, seed: 0).Bot);

        var game = WindowGame.Compose(autoplay: true, seed: 3);
        using var host = Host(game);
        // The condition also does the playing: each time it is asked, it gives the bot a turn and
        // then looks at the state. Without that call nothing would tap.
        bool running = host.RunUntil(() =>
        {
            host.Play(game.Bot!);
            return LevelManager.ins!.state == LevelState.Running;
        }, maxSeconds: 5);
        Assert.True(running, "the bot never started a run");
    }
}
