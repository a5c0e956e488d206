namespace TunnelSwing.Game;

/// <summary>
/// The progress bar with its marker, percentage and milestone flags, and the one place that decides when a
/// milestone is passed (restart point, burst, praise word, sound) and when the level is complete.
/// </summary>
public sealed class LevelProgress : SingletonComponent<LevelProgress>
{
    // "0%" .. "100%", made once: the label changes only when the shown integer does.
    static readonly string[] PercentTexts = MakePercentTexts();

    public Canvas canvas = null!;
    public Image Fill_Back = null!;
    public Image Fill_Current = null!;
    public Image Fill_Restart = null!;
    public Image Current = null!;
    public RichText RateText = null!;
    public Flag Flag25 = null!, Flag50 = null!, Flag75 = null!;
    /// <summary>The last milestone passed in this level (0, 0.25, 0.5, 0.75), 1 after the goal; the restart fill's target.</summary>
    public float Fill_RestartTarget;
    /// <summary>Where the next attempt starts, world units.</summary>
    public Vector3 RestartPoint;
    /// <summary>How far below a milestone's ceiling point the next attempt starts: under the ceiling, in the opening.</summary>
    public static readonly Vector3 RestartBelow = new(0, -8, 0);
    public List<string> words = ["Sweet!", "Awww yeah!", "Woo-hoo!", "Yeah!", "I did it!", "Yes!"];

    /// <summary>Followed instead of the player when set (tools and tests).</summary>
    [MayBeEmpty("the game follows the player")]
    public Transform? character;

    int _shownPercent = int.MinValue;

    public override void Initialize()
    {
        RestartPoint = Vector3.Zero;
        Reset();
    }

    public void Reset()
    {
        HideFlag(Flag25);
        HideFlag(Flag50);
        HideFlag(Flag75);
        Fill_RestartTarget = 0;
        LastCircle.ins?.Reset();
    }

    /// <summary>
    /// The progress as a failure past milestone m leaves it (0: the level's start, 1 to 3: the quarters): the flags up to
    /// it lit, the restart point under it. For starting an attempt from a milestone without playing up to it.
    /// </summary>
    public void PassedUpTo(Level level, int m)
    {
        Reset();
        Flag[] flags = [Flag25, Flag50, Flag75];
        Vector3[] points = [level.Point_25, level.Point_50, level.Point_75];
        for (int i = 0; i < m; i++)
        {
            flags[i].Show();
            flags[i].Showed = true;
        }
        Fill_RestartTarget = m * 0.25f;
        RestartPoint = m == 0 ? Vector3.Zero : points[m - 1] + RestartBelow;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var level = CurrentLevel();
        var at = CharacterPosition();
        float p = level is not null && level.Length != 0 ? at.Z / level.Length : 0;

        Fill_Current.fillAmount = Mathf.Lerp(Fill_Current.fillAmount, p, dt * 10);

        // The bar's pivot is its horizontal centre.
        float xb = Fill_Back.transform.position.X;
        float half = Fill_Back.rectTransform.sizeDelta.X * 0.5f * canvas.scaleFactor;
        Current.transform.SetPositionX(Mathf.Lerp(xb - half, xb + half, Fill_Current.fillAmount));

        int percent = (int)(Fill_Current.fillAmount * 100);
        if (percent != _shownPercent)
        {
            _shownPercent = percent;
            RateText.text = (uint)percent < (uint)PercentTexts.Length ? PercentTexts[percent] : percent + "%";
        }

        if (level is not null && State() == LevelState.Running) Milestones(p, level, at);

        Fill_Restart.fillAmount = Mathf.Lerp(Fill_Restart.fillAmount, Fill_RestartTarget, dt * 10);
    }

    void Milestones(float p, Level level, Vector3 at)
    {
        if (!Flag25.Showed && p >= Flag25.Threshold) Milestone(Flag25, 0.25f, level.Point_25, at);
        else if (!Flag50.Showed && p >= Flag50.Threshold) Milestone(Flag50, 0.5f, level.Point_50, at);
        else if (!Flag75.Showed && p >= Flag75.Threshold) Milestone(Flag75, 0.75f, level.Point_75, at);
        else if (p >= 1 && Flag75.Showed) Goal();
    }

    void Milestone(Flag flag, float target, Vector3 point, Vector3 at)
    {
        flag.Show();
        Fill_RestartTarget = target;
        RestartPoint = point + RestartBelow;
        var burst = ParticleGoal.ins;
        if (burst)
        {
            burst!.transform.position = at;
            burst.DoEmit(0);
        }
        Praise();
        PlayGoalSound();
    }

    void Goal()
    {
        Fill_RestartTarget = 1;
        EnterGoal();
        Praise();
        PlayGoalSound();
        if (LastCircle.ins is { } circle) StartCoroutine(circle.ChangeColor());
    }

    void Praise() => Comment.ins?.Open(words[Rand.Range(0, words.Count)], 1.0f);

    static void PlayGoalSound()
    {
        if (SoundManager.ins is { } sound) sound.Play(sound.GoalSound);
    }

    static LevelState State() => LevelManager.ins is { } manager ? manager.state : LevelState.First;

    static Level? CurrentLevel() => LevelManager.ins?.curerntLevel;

    static void EnterGoal() => LevelManager.ins?.ToGoal();

    Vector3 CharacterPosition() => character ? character!.position : Player.ins is { } player ? player.transform.position : Vector3.Zero;

    static void HideFlag(Flag flag)
    {
        flag.Show(false);
        flag.Showed = false;
    }

    static string[] MakePercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++) texts[i] = i + "%";
        return texts;
    }
}
