namespace TunnelSwing.Game;

public static partial class GameScene
{
    // The sound effects' source and the haptic throttle.
    static void BuildAudio(SceneReferences refs)
    {
        var soundObj = new GameObject("SoundManager");
        soundObj.AddComponent<AudioSource>();
        var sound = soundObj.AddComponent<SoundManager>();
        sound.CoinSound = Sounds.Coin;
        sound.GoalSound = Sounds.Goal;
        refs.SoundManager = sound;
        refs.VibrationManager = new GameObject("VibrationManager").AddComponent<VibrationManager>();
    }

    // Synthesised once per process, when a sound output first asks for them (a headless run never does): plain data
    // that every scene shares, and that the window's output uploads once.
    static class Sounds
    {
        public static readonly AudioClip Coin = SoundSynth.Coin(), Goal = SoundSynth.Goal();
    }

    // On the menu, low under the tap-to-start hint: sound and vibration tap buttons either side of the settings button.
    static void BuildMenuButtons(SceneReferences refs)
    {
        var row = Element("SettingButtons", refs.MenuFront, new(0.5f, 0), new(0, 250), new(640, 150));

        var speaker = Picture("SoundButton", row, UiSprites.Speaker, SettingLook.On, new(-230, 0), new(130, 130));
        speaker.gameObject.AddComponent<Button>().onClick.AddListener(static () => SoundButton.ins?.Tap());
        speaker.gameObject.AddComponent<SoundButton>().image = speaker;

        var settings = Picture("SettingsButton", row, UiSprites.Pill, new Color(0, 0, 0, 0.28f), Vector2.Zero, new(260, 110));
        settings.gameObject.AddComponent<Button>().onClick.AddListener(static () => SettingManager.ins?.TapOpen());
        Label("Text", settings.rectTransform, "SETTINGS", 46, Color.white, bold: true);

        var phone = Picture("VibrationButton", row, UiSprites.Vibration, SettingLook.On, new(230, 0), new(130, 130));
        phone.gameObject.AddComponent<Button>().onClick.AddListener(static () => VibrationButton.ins?.Tap());
        phone.gameObject.AddComponent<VibrationButton>().image = phone;
    }

    // Rows of the settings card, from the top of the card, in reference units.
    const float SettingsTop = 200, SettingsRowPitch = 130, SettingsBottom = 50;

    // The settings panel: a card with a row for each setting and a close cross (named so that Esc closes the panel).
    // The card grows with its rows.
    static PopUp BuildSettings(SceneReferences refs, Transform root)
    {
        var (popup, front) = Panel("SettingsPanel", root, new Color(0, 0, 0, 0.45f), blocks: true);
        // It also opens from the pause menu, while the game's time stands still.
        popup.unscaledTime = true;
        int rows = 3 + PlayerSettings.OnOff.Length;
        float height = SettingsTop + rows * SettingsRowPitch + SettingsBottom;
        var card = Picture("Card", front, UiSprites.Card, Color.white, new(0, 60), new(820, height));
        card.raycastTarget = false;
        var title = Label("Title", card.rectTransform, "Settings", 84, Ink, bold: true);
        title.rectTransform.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -40), new(600, 110));

        var close = Picture("CloseButton", card.rectTransform, UiSprites.Cross, Ink with { a = 0.7f }, Vector2.Zero, Vector2.Zero);
        close.rectTransform.Place(new(1, 1), new(1, 1), new(0.5f), new(-80, -80), new(72, 72));
        close.gameObject.AddComponent<Button>().onClick.AddListener(static () => SettingManager.ins?.TapClose());

        var manager = popup.gameObject.AddComponent<SettingManager>();
        manager.popup = popup;
        int row = 0;
        manager.SoundToggle = SettingRow("Sound", "Sound", card.rectTransform, RowY(row++));
        manager.SoundToggle.onValueChanged.AddListener(static on => SettingManager.ins?.SoundToggleChanged(on));
        manager.VolumeText = VolumeRow(card.rectTransform, RowY(row++));
        manager.VibrationToggle = SettingRow("Vibration", "Vibration", card.rectTransform, RowY(row++));
        manager.VibrationToggle.onValueChanged.AddListener(static on => SettingManager.ins?.VibrationToggleChanged(on));
        manager.OnOffToggles = new Toggle[PlayerSettings.OnOff.Length];
        for (int i = 0; i < PlayerSettings.OnOff.Length; i++)
        {
            var setting = PlayerSettings.OnOff[i];
            var toggle = SettingRow(NameOf(setting.Label), setting.Label, card.rectTransform, RowY(row++));
            toggle.SetIsOnWithoutNotify(setting.Default);
            toggle.onValueChanged.AddListener(on => SettingManager.ins?.OnOffToggleChanged(setting, on));
            manager.OnOffToggles[i] = toggle;
        }
        refs.SettingManager = manager;

        new GameObject("PlayerSettings").AddComponent<PlayerSettings>();
        return popup;
    }

    static float RowY(int row) => -SettingsTop - SettingsRowPitch * (row + 0.5f) + 30;

    // "Full screen" names its objects "FullScreen...".
    static string NameOf(string label) => string.Concat(label.Split(' ').Select(w => char.ToUpperInvariant(w[0]) + w[1..]));

    /// <summary>A row of the settings card: its name on the left, a check box on the right; the whole row flips it.</summary>
    static Toggle SettingRow(string name, string label, RectTransform card, float y)
    {
        var row = RectTransform.Create(name + "Toggle", card);
        row.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f), new(0, y), new(680, SettingsRowPitch));
        var hit = row.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var text = Label("Label", row, label, 64, Ink, bold: true);
        text.alignment = TextAlignment.Left;
        var box = Picture("Box", row, UiSprites.Card, new Color(0.9f, 0.92f, 0.96f, 1f), new(270, 0), new(112, 112));
        box.raycastTarget = false;
        var check = Picture("Check", box.rectTransform, UiSprites.Check, Gold, Vector2.Zero, new(80, 80));
        check.raycastTarget = false;
        var toggle = row.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = check;
        return toggle;
    }

    /// <summary>The volume's row: its name, a step down, the per cent, a step up. Its label shows the volume.</summary>
    static RichText VolumeRow(RectTransform card, float y)
    {
        var row = RectTransform.Create("VolumeRow", card);
        row.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f), new(0, y), new(680, SettingsRowPitch));
        var text = Label("Label", row, "Volume", 64, Ink, bold: true);
        text.alignment = TextAlignment.Left;
        var down = Picture("VolumeDown", row, UiSprites.Card, new Color(0.9f, 0.92f, 0.96f, 1f), new(0, 0), new(112, 112));
        down.gameObject.AddComponent<Button>().onClick.AddListener(static () => SettingManager.ins?.StepVolume(-1));
        Label("Text", down.rectTransform, "-", 72, Ink, bold: true);
        var value = Label("VolumeText", row, "100%", 52, Ink, bold: true);
        value.rectTransform.Place(new(0.5f), new(0.5f), new(0.5f), new(135, 0), new(158, 112));
        var up = Picture("VolumeUp", row, UiSprites.Card, new Color(0.9f, 0.92f, 0.96f, 1f), new(270, 0), new(112, 112));
        up.gameObject.AddComponent<Button>().onClick.AddListener(static () => SettingManager.ins?.StepVolume(1));
        Label("Text", up.rectTransform, "+", 72, Ink, bold: true);
        return value;
    }
}

public sealed partial class SceneReferences
{
    public SoundManager SoundManager = null!;
    public VibrationManager VibrationManager = null!;
    public SettingManager SettingManager = null!;
}
