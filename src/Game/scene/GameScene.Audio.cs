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

    // The settings panel: a card with the toggles and a close cross (named so that Esc closes the panel).
    static PopUp BuildSettings(SceneReferences refs, Transform root)
    {
        var (popup, front) = Panel("SettingsPanel", root, new Color(0, 0, 0, 0.45f), blocks: true);
        var card = Picture("Card", front, UiSprites.Card, Color.white, new(0, 60), new(820, 700));
        card.raycastTarget = false;
        var title = Label("Title", card.rectTransform, "Settings", 84, Ink, bold: true);
        title.rectTransform.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -40), new(600, 110));

        var close = Picture("CloseButton", card.rectTransform, UiSprites.Cross, Ink with { a = 0.7f }, Vector2.Zero, Vector2.Zero);
        close.rectTransform.Place(new(1, 1), new(1, 1), new(0.5f), new(-80, -80), new(72, 72));
        close.gameObject.AddComponent<Button>().onClick.AddListener(static () => SettingManager.ins?.TapClose());

        var manager = popup.gameObject.AddComponent<SettingManager>();
        manager.popup = popup;
        manager.SoundToggle = SettingRow("Sound", card.rectTransform, -230);
        manager.SoundToggle.onValueChanged.AddListener(static on => SettingManager.ins?.SoundToggleChanged(on));
        manager.VibrationToggle = SettingRow("Vibration", card.rectTransform, -390);
        manager.VibrationToggle.onValueChanged.AddListener(static on => SettingManager.ins?.VibrationToggleChanged(on));
        manager.GhostToggle = SettingRow("Ghost", card.rectTransform, -550);
        manager.GhostToggle.onValueChanged.AddListener(static on => SettingManager.ins?.GhostToggleChanged(on));
        refs.SettingManager = manager;
        return popup;
    }

    /// <summary>A row of the settings card: its name on the left, a check box on the right; the whole row flips it.</summary>
    static Toggle SettingRow(string name, RectTransform card, float y)
    {
        var row = RectTransform.Create(name + "Toggle", card);
        row.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f), new(0, y), new(680, 140));
        var hit = row.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var label = Label("Label", row, name, 64, Ink, bold: true);
        label.alignment = TextAlignment.Left;
        var box = Picture("Box", row, UiSprites.Card, new Color(0.9f, 0.92f, 0.96f, 1f), new(270, 0), new(112, 112));
        box.raycastTarget = false;
        var check = Picture("Check", box.rectTransform, UiSprites.Check, Gold, Vector2.Zero, new(80, 80));
        check.raycastTarget = false;
        var toggle = row.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = check;
        return toggle;
    }
}

public sealed partial class SceneReferences
{
    public SoundManager SoundManager = null!;
    public VibrationManager VibrationManager = null!;
    public SettingManager SettingManager = null!;
}
