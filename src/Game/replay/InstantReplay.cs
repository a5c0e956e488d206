namespace TunnelSwing.Game;

/// <summary>
/// After a touch, the failure card's replay button (or R) shows the last seconds before it again, slowed down, in a
/// loop, with the moments of the presses marked on the progress bar; a tap or any key goes back to play at once.
/// While it shows, the failure waits; a player who does not ask for it restarts exactly as before.
/// </summary>
public sealed class InstantReplay : SingletonComponent<InstantReplay>
{
    /// <summary>Seconds before the touch shown again.</summary>
    public const float Seconds = 3f;
    /// <summary>How fast the replay runs against real time.</summary>
    public const float Speed = 1f / 3f;
    /// <summary>Real seconds the end of the replay stays before it starts again.</summary>
    const float HoldAtEnd = 1f;

    /// <summary>The figure replayed, in the worn skin's colours.</summary>
    public Puppet figure = null!;
    /// <summary>What the replay shows over the game: its title and the way back.</summary>
    public PopUp panel = null!;
    /// <summary>Marks on the progress bar, one for each press shown (as many as there are marks at most).</summary>
    public Image[] marks = null!;
    /// <summary>The progress bar's back, whose width the marks are placed along.</summary>
    public Image bar = null!;
    public Color markColor = new(1f, 1f, 1f, 0.85f), markPassedColor = new(1f, 0.82f, 0.35f, 1f);

    /// <summary>The replay is showing.</summary>
    public bool Showing;
    /// <summary>The replay's clock, in the attempt's seconds, and the window it loops over.</summary>
    public float time, from, to;

    readonly float[] _markTimes = new float[16];
    readonly List<MeshRenderer> _hidden = [];
    int _markCount, _openedFrame;
    float _held;

    protected override void Update()
    {
        if (!Showing)
        {
            if (LevelManager.ins is { state: LevelState.Failure } && Runtime.Current.Keys.GetKeyDown('R')) Open();
            return;
        }
        // The key that opened it is not also the one that closes it. A press that goes to the game past the controls
        // (Space, a gamepad's A) closes it too.
        if (Time.frameCount > _openedFrame && (Runtime.Current.Keys.anyKeyDown || InputManager.ins is { state: InputState.OnTap }))
        {
            Close();
            return;
        }
        var recent = PoseRecorder.ins!.Recent;
        // The moment after the touch is still being recorded while the replay starts.
        to = recent.LastTime;
        if (time < to) time = MathF.Min(to, time + Time.unscaledDeltaTime * Speed);
        else if ((_held += Time.unscaledDeltaTime) > HoldAtEnd)
        {
            _held = 0;
            time = from;
        }
        figure.Pose(recent, time, Vector3.Zero);
        for (int i = 0; i < _markCount; i++) marks[i].color = time >= _markTimes[i] ? markPassedColor : markColor;
    }

    /// <summary>The failure card's button and R: shows the replay while the failure card is up and there is one to show.</summary>
    public void Open()
    {
        var recorder = PoseRecorder.ins;
        if (Showing || LevelManager.ins is not { state: LevelState.Failure } || recorder is null || recorder.Recent.Count < 2) return;
        var player = Player.ins;
        if (player is null || !player.skin) return;
        var recent = recorder.Recent;
        Showing = true;
        _openedFrame = Time.frameCount;
        to = MathF.Max(recent.LastTime, recorder.TouchTime);
        from = MathF.Max(recent.FirstTime, recorder.TouchTime - Seconds);
        time = from;
        _held = 0;

        if (figure.Dressed != player.skin.SkinName) figure.Dress(player.skin, null);
        figure.gameObject.SetActive(true);
        figure.Pose(recent, time, Vector3.Zero);
        // The character lying where it touched would stand in the replay's way.
        _hidden.Clear();
        player.skin.GetComponentsInChildren(false, _hidden);
        foreach (var r in _hidden) r.enabled = false;
        Follow(figure.Pelvis);
        SetFailureCardShown(false);
        PlaceMarks(recent, recorder.TouchTime);
        panel.Open();
    }

    /// <summary>Back to play: the failure ends now and the restart follows.</summary>
    public void Close()
    {
        if (!Showing) return;
        Showing = false;
        figure.gameObject.SetActive(false);
        foreach (var r in _hidden)
            if (r) r.enabled = true;
        _hidden.Clear();
        Follow(null);
        for (int i = 0; i < marks.Length; i++) marks[i].gameObject.SetActive(false);
        panel.Close();
        SetFailureCardShown(true);
        LevelManager.ins?.EndFailure();
    }

    // A mark at the progress of each press (the held flag turning on) between the replay's start and the touch.
    void PlaceMarks(PoseTrack recent, float touch)
    {
        _markCount = 0;
        float half = bar.rectTransform.sizeDelta.X * 0.5f;
        for (int i = 0; i < recent.Count && _markCount < marks.Length; i++)
        {
            float t = recent.TimeAt(i);
            if (t < from || t > touch) continue;
            // The attempt's first pose is its first tap's.
            bool before = i > 0 ? (recent.FlagsAt(i - 1) & PoseFlags.Held) != 0 : t > 0;
            bool pressed = (recent.FlagsAt(i) & PoseFlags.Held) != 0 && !before;
            if (!pressed) continue;
            var mark = marks[_markCount];
            _markTimes[_markCount++] = t;
            float p = Math.Clamp(recent.ProgressAt(i), 0f, 1f);
            mark.rectTransform.anchoredPosition = new Vector2(-half + 2 * half * p, 0);
            mark.color = markColor;
            mark.gameObject.SetActive(true);
        }
    }

    /// <summary>How many presses the bar marks now.</summary>
    public int MarkCount => Showing ? _markCount : 0;

    static void Follow(Transform? target)
    {
        if (MainCamera.ins is { } camera) camera.follow = target;
        if (LevelProgress.ins is { } progress) progress.character = target;
    }

    static void SetFailureCardShown(bool shown)
    {
        if (FailurePopup.ins is { } failure) failure.popup.FrontImage.gameObject.SetActive(shown);
    }
}
