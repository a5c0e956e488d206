namespace TunnelSwing.Game;

/// <summary>
/// The pause menu that Esc (or a gamepad's Start) opens while the game is in front: resume, settings, quit. While it
/// is open the game's time stands still, as it does in the background; its own panel and the settings run on
/// unscaled time.
/// </summary>
public sealed class PauseMenu : SingletonComponent<PauseMenu>
{
    public PopUp popup = null!;

    float _timeScale = 1;
    Action? _open;

    /// <summary>True from the menu's opening until Resume.</summary>
    public bool isPaused { get; private set; }

    protected override void OnEnable()
    {
        _open ??= Open;
        EventSystem.Of(gameObject.scene).onMenu = _open;
    }

    protected override void OnDisable()
    {
        if (gameObject.scene.FindSystem<EventSystem>() is { } events && events.onMenu == _open) events.onMenu = null;
        Resume();
    }

    public void Open()
    {
        if (isPaused) return;
        isPaused = true;
        _timeScale = Time.timeScale;
        Time.timeScale = 0;
        popup.Open();
    }

    /// <summary>Bound to "RESUME" (Esc too, as the panel's way out): time runs on where it stopped.</summary>
    public void TapResume()
    {
        if (!isPaused) return;
        popup.Close();
        Resume();
    }

    /// <summary>Bound to "SETTINGS": the settings panel opens over the menu.</summary>
    public void TapSettings() => SettingManager.ins?.TapOpen();

    /// <summary>Bound to "QUIT": the host leaves the way every exit does, saving on the way out.</summary>
    public void TapQuit() => Application.Quit();

    void Resume()
    {
        if (!isPaused) return;
        isPaused = false;
        Time.timeScale = _timeScale;
    }
}
