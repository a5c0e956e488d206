using TunnelSwing.Engine;
using TunnelSwing.Engine.Hosting;
using TunnelSwing.Engine.UI;
using TunnelSwing.Game;

namespace TunnelSwing.App;

/// <summary>The game as the window plays it: the game's scene, its bot and its debug overlay.</summary>
public static class WindowGame
{
    /// <param name="autoplay">Who plays instead of the person: "bot" or "person" (the person-like player); null: nobody.</param>
    /// <param name="seed">Varies the scripted player's play.</param>
    /// <param name="noAds">The game starts with its adverts switched off.</param>
    /// <param name="keep">Hears every finished attempt (the data folder's replays); null: none is kept.</param>
    public static HostedGame Compose(string? autoplay, int seed, bool noAds = false, Action<Attempt>? keep = null) =>
        new(GameScene.Name, GameScene.Builder(new SceneOptions { NoAds = noAds, AttemptFinished = keep }))
        {
            Bot = AutoplayOption.Player(autoplay, seed),
            ShowOverlay = ShowOverlay,
            Ads = new HouseAds(),
            Icon = SpriteArt.Icon,
        };

    /// <summary>Shows or hides the debug overlay of the scene: the overlay's own canvas (or its label alone when it
    /// has none), with the label itself always on while shown.</summary>
    public static void ShowOverlay(Scene scene, bool visible)
    {
        if (FindLabel(scene) is not { } label) return;
        var target = label;
        for (var t = label.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is not null) { target = t.gameObject; break; }
        if (visible) label.SetActive(true);
        target.SetActive(visible);
    }

    static GameObject? FindLabel(Scene scene)
    {
        var roots = scene.GetRootGameObjects();
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponentInChildren<DebugText>(includeInactive: true) is { } d)
                return d.tmp is { } label && label ? label.gameObject : d.gameObject;
        return null;
    }
}
