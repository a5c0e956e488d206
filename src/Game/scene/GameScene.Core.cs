namespace TunnelSwing.Game;

public static partial class GameScene
{
    // The game frame: settings, save, input, level flow and the debug overlay.
    static void BuildCore(SceneReferences refs)
    {
        new GameObject("AppManager").AddComponent<AppManager>();
        new GameObject("StorageManager").AddComponent<StorageManager>();
        new GameObject("InputManager").AddComponent<InputManager>();
        var recorder = new GameObject("AttemptRecorder").AddComponent<AttemptRecorder>();
        if (refs.Options.AttemptFinished is { } keep) recorder.Finished += keep;
        refs.LevelManager = new GameObject("LevelManager").AddComponent<LevelManager>();
        BuildDebugOverlay(refs);
    }

    // Hidden until asked for (F3 on the desktop); reports are collected meanwhile.
    static void BuildDebugOverlay(SceneReferences refs)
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
        refs.DebugText = rt.gameObject.AddComponent<DebugText>();
        refs.DebugText.tmp = label;
        canvas.gameObject.SetActive(false);
    }
}

public sealed partial class SceneReferences
{
    /// <summary>The level flow; the interface builder gives it its LeftText, RightText and Info labels.</summary>
    public LevelManager LevelManager = null!;
    /// <summary>The debug overlay; its canvas is its object's parent and starts hidden.</summary>
    public DebugText DebugText = null!;
}
