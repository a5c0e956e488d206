namespace TunnelSwing.Game;

// The level flow's calls into the other parts of the game, one small method each, so that each part wires
// its own call here when it joins.
public sealed partial class LevelManager
{
    /// <summary>The highest level ever built (the generator's LastLevel_ex).</summary>
    static float LastLevel() => CreateLevel.ins is { } generator ? generator.LastLevel_ex : 300f;

    static Level BuildLevel(int levelId) => CreateLevel.ins!.Create(levelId);

    /// <summary>ColorManager.ColorChange(levelId, false).</summary>
    static void ChangeTheme(int levelId) { }

    /// <summary>LevelProgress.Reset.</summary>
    static void ResetProgress() { }

    /// <summary>LevelProgress.Fill_RestartTarget: the last milestone passed, 1 after a goal.</summary>
    static float RestartTarget() => 0f;

    /// <summary>LevelProgress.RestartPoint = point.</summary>
    static void SetRestartPoint(Vector3 point) { }

    /// <summary>Player.Ready: the character at the restart point, the rope hanging.</summary>
    static void PlaceCharacter() { }

    /// <summary>CoinArrangement.Arrangement.</summary>
    static void ArrangeCoins() { }

    /// <summary>BlackPanel's popup Open / Close.</summary>
    static void OpenCover() { }
    static void CloseCover() { }

    /// <summary>SkinButton.Show when SkinPanel.IsAnyBuy; SkinButton.Hide when its object is active.</summary>
    static void ShowShopButtonIfAffordable() { }
    static void HideShopButtonIfShown() { }

    /// <summary>TapToStart.Show / Hide.</summary>
    static void ShowTapToStart() { }
    static void HideTapToStart() { }

    /// <summary>Menu's popup Open / Close.</summary>
    static void OpenMenu() { }
    static void CloseMenu() { }

    /// <summary>VibrationManager.VibrationMiddle, then SoundManager.Stop.</summary>
    static void VibrateAndStopSound() { }

    /// <summary>Comment.Open(word, lifetime).</summary>
    static void OpenComment(string word, float lifetime) { }

    /// <summary>FailurePopup's popup Open / Close.</summary>
    static void OpenFailurePanel() { }
    static void CloseFailurePanel() { }

    /// <summary>The skin's Point body and every body of its rigidbodies list take the player body's velocity.</summary>
    static void ReleaseRagdoll() { }

    /// <summary>Line drawing of RopeA and RopeB.</summary>
    static void SetRopesDrawn(bool drawn) { }

    /// <summary>The player's own body becomes kinematic.</summary>
    static void FreezePlayerBody() { }

    /// <summary>ParticleGoal moves to the player and emits its burst (DoEmit(0)).</summary>
    static void EmitGoalBurst() { }

    /// <summary>Whether ResultPopup's object is active; Open / Close.</summary>
    static bool IsResultPanelShown() => false;
    static void OpenResultPanel() { }
    static void CloseResultPanel() { }

    /// <summary>AdsManager.GetElapseFromLastShow.</summary>
    static float SecondsSinceLastAdvert() => 0f;

    /// <summary>AdsManager.ShowAds with this as the callback; false when no advert can be shown.</summary>
    bool ShowAdvert() => false;

    /// <summary>RatingManager.ShowRate.</summary>
    static void ShowRatingPrompt() { }
}
