
namespace TunnelSwing.Game;

/// <summary>
/// Drives play: builds the level, covers the screen while the character is placed, waits for the first tap,
/// times the failure and goal sequences, records cleared levels and decides between an advert and the rating
/// prompt after a goal. The calls into the other parts of the game are in LevelManager.Links.cs.
/// </summary>
public sealed partial class LevelManager : SingletonComponent<LevelManager>, ICallAds
{
    static readonly string[] FailureWords = ["Aw, hell", "Darn!", "Crap!", "Dang!"];

    /// <summary>The level being played.</summary>
    public Level curerntLevel = null!;
    public LevelState state = LevelState.First;
    /// <summary>Number of the level being played.</summary>
    public RichText? LeftText;
    /// <summary>Number of the next level, or "-" at the last level.</summary>
    public RichText? RightText;
    /// <summary>A hint shown only while level 1 is played.</summary>
    public RichText? Info;
    /// <summary>Seconds in Waiting.</summary>
    public float WaitingElapse;
    /// <summary>Seconds in Failure.</summary>
    public float FailureElapse;
    /// <summary>Seconds in Goal, restarted when the result panel opens.</summary>
    public float GoalElapse;
    /// <summary>Set once the advert or rating decision of the current goal is made.</summary>
    public bool OneceFlag;

    public override void Initialize()
    {
        Application.targetFrameRate = 60;
        // Counted in 64 bits: a cleared level of int.MaxValue plays the last level rather than wrapping below zero.
        ChangeLevel((int)Math.Min(StorageManager.ins!.RuntimeStorageData.CleardLevel + 1L, int.MaxValue));
        ToWaiting(0);
    }

    protected override void Update()
    {
        if (state == LevelState.Waiting) WaitingStep();
        if (state == LevelState.Failure) FailureStep();
        if (state == LevelState.Goal) GoalStep();
    }

    void WaitingStep()
    {
        WaitingElapse += Time.deltaTime;
        if (WaitingElapse > 0.5f) ToReady();
    }

    void FailureStep()
    {
        // The failure waits while the instant replay shows; leaving it ends the wait at once.
        if (ReplayShowing()) return;
        FailureElapse += Time.deltaTime;
        if (FailureElapse > FailureHold)
        {
            CloseFailurePanel();
            // Starting below zero makes this Waiting last 0.9 s.
            ToWaiting(-0.4f);
        }
    }

    void GoalStep()
    {
        SetRopesDrawn(false);
        GoalElapse += Time.deltaTime;
        if (!IsResultPanelShown())
        {
            if (GoalElapse >= 1)
            {
                OpenResultPanel();
                GoalElapse = 0;
            }
            return;
        }
        if (GoalElapse < 1) return;

        // The progress display reads 1 after a goal until its reset, so this runs once per goal.
        if (RestartTarget() != 0)
        {
            SetRestartPoint(Vector3.Zero);
            PlaceCharacter();
            ResetProgress();
            var storage = StorageManager.ins!;
            if (storage.RuntimeStorageData.CleardLevel < curerntLevel.LevelId)
            {
                storage.RuntimeStorageData.CleardLevel = curerntLevel.LevelId;
                storage.SaveRuntimeSaveData();
            }
            ChangeLevel(curerntLevel.LevelId + 1);
        }

        if (GoalElapse < 2 || OneceFlag) return;
        OneceFlag = true;
        bool showedRate = StorageManager.ins!.RuntimeStorageData.ShowedRate;
        float sinceAdvert = SecondsSinceLastAdvert();
        if (showedRate)
        {
            // The advert's end arrives through CallBack.
            if (sinceAdvert > 120 && ShowAdvert()) return;
            CloseProcess();
        }
        else
        {
            if (sinceAdvert > 50) ShowRatingPrompt();
            CloseProcess();
        }
    }

    /// <summary>Builds and shows a level; from the last level on, that level is played again.</summary>
    public void ChangeLevel(int levelId)
    {
        var (id, left, right) = LevelNumbers(levelId, LastLevel());
        if (LeftText) LeftText!.text = left;
        if (RightText) RightText!.text = right;
        curerntLevel = BuildLevel(id, curerntLevel);
        ChangeTheme(id);
        ResetProgress();
    }

    /// <summary>The level to build for a request and the two numbers shown beside the progress bar.</summary>
    public static (int id, string left, string right) LevelNumbers(int levelId, float lastLevel)
    {
        if (lastLevel <= levelId)
        {
            int last = (int)lastLevel;
            return (last, Number(last), "-");
        }
        return (levelId, Number(levelId), Number(levelId + 1));
    }

    // The numbers of the levels played, each written once: changing levels makes no garbage.
    static readonly string?[] Numbers = new string?[1024];

    static string Number(int n)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if ((uint)n >= (uint)Numbers.Length) return n.ToString(culture);
        return Numbers[n] ??= n.ToString(culture);
    }

    /// <summary>Covers the screen and places the character and the coins; Ready follows once elapse passes 0.5 s.</summary>
    public void ToWaiting(float elapse)
    {
        if (state == LevelState.Waiting) return;
        // Before the placing draws from the random source: a replay starts from the state it found.
        AttemptRecorder.ins?.Begin(elapse);
        WaitingElapse = elapse;
        state = LevelState.Waiting;
        PlaceCharacter();
        ArrangeCoins();
        OpenCover();
    }

    public void ToReady()
    {
        if (state == LevelState.Ready) return;
        state = LevelState.Ready;
        ShowShopButtonIfAffordable();
        ShowTapToStart();
        if (curerntLevel.LevelId >= 2 && Info) Info!.gameObject.SetActive(false);
        OpenMenu();
        CloseCover();
    }

    /// <summary>The first tap in Ready starts the run.</summary>
    public void ToRunning()
    {
        if (state == LevelState.Running) return;
        CloseMenu();
        HideTapToStart();
        state = LevelState.Running;
        AttemptRecorder.ins?.Started();
        HideShopButtonIfShown();
    }

    /// <summary>The character touched the ceiling or the floor.</summary>
    public void ToFailure()
    {
        if (state == LevelState.Failure) return;
        VibrateAndStopSound();
        OpenComment(FailureWords[Rand.Range(0, FailureWords.Length)], 1f);
        state = LevelState.Failure;
        OpenFailurePanel();
        FailureElapse = 0;
        ReleaseRagdoll();
        SetRopesDrawn(false);
        FreezePlayerBody();
    }

    /// <summary>The instant replay was left: the failure's wait is over and the restart follows on the next frame.</summary>
    public void EndFailure()
    {
        if (state == LevelState.Failure) FailureElapse = FailureHold;
    }

    /// <summary>Seconds the failure card holds before the restart.</summary>
    public const float FailureHold = 1.5f;

    /// <summary>The character passed the end with the last milestone lit.</summary>
    public void ToGoal()
    {
        if (state == LevelState.Goal) return;
        AttemptRecorder.ins?.Ended(AttemptEnd.Cleared);
        state = LevelState.Goal;
        GoalElapse = 0;
        EmitGoalBurst();
        ReleaseRagdoll();
        SetRopesDrawn(false);
        FreezePlayerBody();
        OneceFlag = false;
    }

    /// <summary>Ends the goal sequence; Ready follows on the next frame.</summary>
    public void CloseProcess()
    {
        SetRopesDrawn(true);
        CloseResultPanel();
        ToWaiting(0.5f);
    }

    /// <summary>The advert asked for after a goal has ended, however it ended.</summary>
    public void CallBack(ShowResult result) => CloseProcess();

    public void ToResume() => state = LevelState.Resume;

    public void Resume(Vector3 resumePoint) { }

    public void Progress(float value)
    {
        if (value == 1f) ToGoal();
    }
}
