namespace TunnelSwing.Game;

public static partial class GameScene
{
    // The game frame: settings, save, input, level flow and the debug overlay.
    static partial void BuildCore(SceneParts parts)
    {
        new GameObject("AppManager").AddComponent<AppManager>();
        new GameObject("StorageManager").AddComponent<StorageManager>();
        new GameObject("InputManager").AddComponent<InputManager>();
        parts.LevelManager = new GameObject("LevelManager").AddComponent<LevelManager>();
        BuildDebugOverlay(parts);
    }

    // Hidden until asked for (F3 on the desktop); reports are collected meanwhile.
    static void BuildDebugOverlay(SceneParts parts)
    {
        var canvas = Canvas.Create("DebugCanvas");
        canvas.sortingOrder = 1000;
        var rt = RectTransform.Create("DebugText", canvas.transform);
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(-40, -40);
        var label = rt.gameObject.AddComponent<RichText>();
        label.fontSize = 30;
        label.alignment = TextAlignment.TopLeft;
        label.color = new Color(1, 1, 1, 0.9f);
        parts.DebugText = rt.gameObject.AddComponent<DebugText>();
        parts.DebugText.tmp = label;
        canvas.gameObject.SetActive(false);
    }
}

public sealed partial class SceneParts
{
    /// <summary>The level flow; the interface part gives it its LeftText, RightText and Info labels.</summary>
    public LevelManager LevelManager = null!;
    /// <summary>The debug overlay; its canvas is its object's parent and starts hidden.</summary>
    public DebugText DebugText = null!;
}
