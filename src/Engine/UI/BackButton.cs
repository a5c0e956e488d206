namespace TunnelSwing.Engine.UI;

/// <summary>
/// Esc as a phone's back button: clicks the close control of the topmost open panel, the button named
/// "Close…", "Cancel…", "Back…" or "Resume…" drawn highest that a press could reach and that reacts now.
/// </summary>
public static class BackButton
{
    /// <summary>Clicks it and returns true; false when no panel is open.</summary>
    public static bool Press(Scene scene)
    {
        var button = Find(scene);
        if (button is null) return false;
        button.onClick.Invoke();
        return true;
    }

    public static Button? Find(Scene scene)
    {
        var events = scene.FindSystem<EventSystem>();
        if (events is null) return null;
        var canvases = events.canvases;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (canvas.IsDestroyed || !canvas.isActiveAndEnabled) continue;
            var list = canvas.drawList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (g.IsDestroyed || !g.isActiveAndEnabled || !g.raycastTarget || g.drawColor.a < 0.05f) continue;
                var b = EventSystem.FindHandler<IPointerClickHandler>(g.gameObject)?.GetComponent<Button>();
                if (b is null || !b.isActiveAndEnabled || !b.IsInteractable() || !IsCloseName(b.gameObject.name)) continue;
                if (!Reachable(b.transform)) continue;
                return b;
            }
        }
        return null;
    }

    /// <summary>Whether the name is that of a control that closes its panel.</summary>
    public static bool IsCloseName(string name) =>
        IsCrossName(name) ||
        name.StartsWith("Resume", StringComparison.OrdinalIgnoreCase) ||
        name.StartsWith("Tap", StringComparison.OrdinalIgnoreCase) && (name.Contains("Close", StringComparison.OrdinalIgnoreCase) || name.Contains("Cancel", StringComparison.OrdinalIgnoreCase));

    /// <summary>A panel's own way out (its cross, "NOT NOW"), as opposed to what the panel is for.</summary>
    internal static bool IsCrossName(string name) =>
        name.StartsWith("Close", StringComparison.OrdinalIgnoreCase) ||
        name.StartsWith("Cancel", StringComparison.OrdinalIgnoreCase) ||
        name.StartsWith("Back", StringComparison.OrdinalIgnoreCase);

    // A canvas group above that lets presses through means the panel is not really open.
    static bool Reachable(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<CanvasGroup>() is { enabled: true } g && (!g.blocksRaycasts || g.alpha < 0.05f)) return false;
        return true;
    }
}
