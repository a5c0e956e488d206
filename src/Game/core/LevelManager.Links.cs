namespace TunnelSwing.Game;

// The level flow's calls into the other parts of the game, one small method each, so that each part wires
// its own call here when it joins. Those still waiting say which part fills them: grep "Filled by:".
public sealed partial class LevelManager
{
    /// <summary>The highest level ever built (the generator's LastLevel_ex).</summary>
    static float LastLevel() => CreateLevel.ins is { } generator ? generator.LastLevel_ex : 300f;

    // The level played so far is done with: the next one is built in its record.
    static Level BuildLevel(int levelId, Level? replaced) => CreateLevel.ins!.Create(levelId, replaced);

    static void ChangeTheme(int levelId) => ColorManager.ins?.ColorChange(levelId, false);

    static void ResetProgress() => LevelProgress.ins?.Reset();

    /// <summary>The last milestone passed, 1 after a goal.</summary>
    static float RestartTarget() => LevelProgress.ins is { } progress ? progress.Fill_RestartTarget : 0f;

    static void SetRestartPoint(Vector3 point)
    {
        if (LevelProgress.ins is { } progress) progress.RestartPoint = point;
    }

    /// <summary>Player.Ready: the character at the restart point, the rope hanging.</summary>
    static void PlaceCharacter() => Player.ins?.Ready();

    /// <summary>The coin blocks ahead of the last milestone passed.</summary>
    static void ArrangeCoins() => CoinArrangement.ins?.Arrangement();

    static void OpenCover() => BlackPanel.ins?.Open();
    static void CloseCover() => BlackPanel.ins?.Close();

    /// <summary>The shop button beside the character when some skin not owned is affordable, unless the shop itself
    /// is open already (an advert's "GET IT IN THE SHOP" opens it before the level is ready).</summary>
    static void ShowShopButtonIfAffordable()
    {
        if (SkinPanel.ins is { } shop && !shop.popup.isOpen && shop.IsAnyBuy()) SkinButton.ins?.Show();
    }

    static void HideShopButtonIfShown()
    {
        if (SkinButton.ins is { } button && button.gameObject.activeSelf) button.Hide();
    }

    static void ShowTapToStart() => TapToStart.ins?.Show();
    static void HideTapToStart() => TapToStart.ins?.Hide();

    static void OpenMenu() => Menu.ins?.Open();
    static void CloseMenu() => Menu.ins?.Close();

    static void VibrateAndStopSound()
    {
        VibrationManager.ins?.VibrationMiddle();
        SoundManager.ins?.Stop();
    }

    static void OpenComment(string word, float lifetime) => Comment.ins?.Open(word, lifetime);

    static bool ReplayShowing() => InstantReplay.ins is { Showing: true };

    static void OpenFailurePanel() => FailurePopup.ins?.Open();
    static void CloseFailurePanel() => FailurePopup.ins?.Close();

    /// <summary>The skin's Point body and every body of its rigidbodies list take the player body's velocity.</summary>
    static void ReleaseRagdoll()
    {
        var player = Player.ins;
        if (player is null || !player.skin) return;
        var velocity = player.rigidbody.velocity;
        var skin = player.skin;
        if (skin.Point)
        {
            skin.Point!.isKinematic = false;
            skin.Point.velocity = velocity;
        }
        if (skin.rigidbodies is null) return;
        foreach (var rb in skin.rigidbodies) rb.velocity = velocity;
    }

    /// <summary>Line drawing of RopeA and RopeB.</summary>
    static void SetRopesDrawn(bool drawn)
    {
        if (RopeA.ins is { } a) a.lr.enabled = drawn;
        if (RopeB.ins is { } b) b.lr.enabled = drawn;
    }

    /// <summary>The player's own body becomes kinematic.</summary>
    static void FreezePlayerBody()
    {
        if (Player.ins is { } player) player.rigidbody.isKinematic = true;
    }

    /// <summary>The goal burst where the character is.</summary>
    static void EmitGoalBurst()
    {
        var burst = ParticleGoal.ins;
        if (!burst) return;
        if (PlayerPosition() is { } at) burst!.transform.position = at;
        burst!.DoEmit(0);
    }

    /// <summary>Player's position.</summary>
    static Vector3? PlayerPosition() => Player.ins?.transform.position;

    /// <summary>The result panel's component sits on the object its popup switches on while open.</summary>
    static bool IsResultPanelShown() => ResultPopup.ins is { } panel && panel.gameObject.activeSelf;
    static void OpenResultPanel() => ResultPopup.ins?.Open();
    static void CloseResultPanel() => ResultPopup.ins?.Close();

    /// <summary>Seconds since the ad manager last recorded a time: the last advert asked for, or its start.</summary>
    static float SecondsSinceLastAdvert() => AdsManager.ins is { } ads ? ads.GetElapseFromLastShow() : 0f;

    /// <summary>AdsManager.ShowAds with this as the callback; false when no advert can be shown.</summary>
    bool ShowAdvert() => AdsManager.ins is { } ads && ads.ShowAds(this);

    static void ShowRatingPrompt() => RatingManager.ins?.ShowRate();
}
