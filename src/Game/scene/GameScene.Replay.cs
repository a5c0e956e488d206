namespace TunnelSwing.Game;

public static partial class GameScene
{
    // The poses recorded through each attempt, the instant replay after a touch and the best attempt's ghost.
    static void BuildReplay(SceneReferences refs)
    {
        var recorderObj = new GameObject("PoseRecorder");
        refs.PoseRecorder = recorderObj.AddComponent<PoseRecorder>();

        var ghostFigure = BuildPuppet("Ghost", new Color(0.72f, 0.88f, 1f, 0.3f), unlit: true);
        var keeper = new GameObject("GhostKeeper").AddComponent<GhostKeeper>();
        keeper.figure = ghostFigure;
        keeper.resultLine = refs.ResultTime;
        refs.GhostKeeper = keeper;

        var replayFigure = BuildPuppet("ReplayFigure", new Color(0.96f, 0.92f, 0.82f), unlit: false);
        replayFigure.gameObject.SetActive(false);
        var replay = new GameObject("InstantReplay").AddComponent<InstantReplay>();
        replay.figure = replayFigure;
        replay.panel = BuildReplayPanel(refs.Canvas.transform);
        replay.bar = refs.Fill_Back;
        replay.marks = new Image[16];
        // Over the bar and its marker, on a holder of the bar's size and place.
        var bar = refs.Fill_Back.rectTransform;
        var holder = RectTransform.Create("PressMarks", bar.parent);
        holder.Place(bar.anchorMin, bar.anchorMax, bar.pivot, bar.anchoredPosition, bar.sizeDelta);
        for (int i = 0; i < replay.marks.Length; i++)
        {
            // A tick across the bar, standing out above and below it.
            var mark = Picture("PressMark", holder, UiSprites.Bar, Color.white, Vector2.Zero, new(10, 58));
            mark.raycastTarget = false;
            mark.gameObject.SetActive(false);
            replay.marks[i] = mark;
        }
        refs.InstantReplay = replay;

        // On the failure card's foot, clear of the character below it.
        var front = refs.FailurePopupPanel.FrontImage.rectTransform;
        var button = Picture("ReplayButton", front, UiSprites.Pill, new Color(0.16f, 0.18f, 0.25f, 0.85f), new(0, 200), new(520, 116));
        button.gameObject.AddComponent<Button>().onClick.AddListener(static () => InstantReplay.ins?.Open());
        Label("Text", button.rectTransform, "REPLAY  (R)", 54, Color.white, bold: true);
    }

    // A figure drawn from recorded poses, with a rope of its own.
    static Puppet BuildPuppet(string name, Color ropeColor, bool unlit)
    {
        var go = new GameObject(name);
        var ropeObj = new GameObject("Rope");
        ropeObj.transform.SetParent(go.transform, false);
        var lr = ropeObj.AddComponent<LineRenderer>();
        lr.positionCount = 2;
        lr.widthMultiplier = 0.12f;
        lr.color = lr.startColor = lr.endColor = ropeColor;
        lr.unlit = unlit;
        lr.enabled = false;
        var puppet = go.AddComponent<Puppet>();
        puppet.rope = lr;
        return puppet;
    }

    // Over the game while the replay shows: its title high up, and the way back; a tap anywhere, Space or Esc leaves it.
    static PopUp BuildReplayPanel(Transform root)
    {
        var (popup, front) = Panel("InstantReplayPanel", root, Color.clear, blocks: true);
        var anywhere = Stretch("TapAnywhere", front);
        anywhere.gameObject.AddComponent<Image>().color = Color.clear;
        anywhere.gameObject.AddComponent<Button>().onClick.AddListener(static () => InstantReplay.ins?.Close());

        var title = Picture("Title", front, UiSprites.Pill, new Color(0, 0, 0, 0.35f), Vector2.Zero, Vector2.Zero);
        title.raycastTarget = false;
        title.rectTransform.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -400), new(760, 120));
        Label("Text", title.rectTransform, "REPLAY  1/3 SPEED", 58, Color.white, bold: true);

        // Named as a closing control, so that Esc leaves the replay rather than the game.
        var back = Picture("CloseReplay", front, UiSprites.Pill, new Color(0, 0, 0, 0.35f), Vector2.Zero, Vector2.Zero);
        back.rectTransform.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f), new(0, 420), new(900, 124));
        back.gameObject.AddComponent<Button>().onClick.AddListener(static () => InstantReplay.ins?.Close());
        Label("Text", back.rectTransform, "Tap or press any key to play on", 50, Color.white, bold: true);
        return popup;
    }
}

public sealed partial class SceneReferences
{
    public PoseRecorder PoseRecorder = null!;
    public GhostKeeper GhostKeeper = null!;
    public InstantReplay InstantReplay = null!;
    /// <summary>The cleared panel's line with the clear's time and the best.</summary>
    public RichText ResultTime = null!;
}
