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

    static void OpenCover() => BlackPanel.ins?.Open();
    static void CloseCover() => BlackPanel.ins?.Close();

    /// <summary>SkinButton.Show when SkinPanel.IsAnyBuy; SkinButton.Hide when its object is active.</summary>
    static void ShowShopButtonIfAffordable() { }
    static void HideShopButtonIfShown() { }

    static void ShowTapToStart() => TapToStart.ins?.Show();
    static void HideTapToStart() => TapToStart.ins?.Hide();

    static void OpenMenu() => Menu.ins?.Open();
    static void CloseMenu() => Menu.ins?.Close();

    /// <summary>VibrationManager.VibrationMiddle, then SoundManager.Stop.</summary>
    static void VibrateAndStopSound() { }

    static void OpenComment(string word, float lifetime) => Comment.ins?.Open(word, lifetime);

    static void OpenFailurePanel() => FailurePopup.ins?.Open();
    static void CloseFailurePanel() => FailurePopup.ins?.Close();

    /// <summary>The skin's Point body and every body of its rigidbodies list take the player body's velocity.</summary>
    static void ReleaseRagdoll() { }

    /// <summary>Line drawing of RopeA and RopeB.</summary>
    static void SetRopesDrawn(bool drawn) { }

    /// <summary>The player's own body becomes kinematic.</summary>
    static void FreezePlayerBody() { }

    /// <summary>The goal burst where the character is.</summary>
    static void EmitGoalBurst()
    {
        var burst = ParticleGoal.ins;
        if (!burst) return;
        if (PlayerPosition() is { } at) burst!.transform.position = at;
        burst!.DoEmit(0);
    }

    /// <summary>Player's position.</summary>
    static Vector3? PlayerPosition() => null;

    /// <summary>The result panel's component sits on the object its popup switches on while open.</summary>
    static bool IsResultPanelShown() => ResultPopup.ins is { } panel && panel.gameObject.activeSelf;
    static void OpenResultPanel() => ResultPopup.ins?.Open();
    static void CloseResultPanel() => ResultPopup.ins?.Close();

    /// <summary>AdsManager.GetElapseFromLastShow.</summary>
    static float SecondsSinceLastAdvert() => 0f;

    /// <summary>AdsManager.ShowAds with this as the callback; false when no advert can be shown.</summary>
    bool ShowAdvert() => false;

    /// <summary>RatingManager.ShowRate.</summary>
    static void ShowRatingPrompt() { }
}
