/*
 * Builds the pause panel, a card with three buttons over a dimming backdrop, and ties it to a
 * PauseMenu component. The buttons reach that component through its static instance when tapped,
 * so they can be wired before it is created. The popup goes back to the caller, the component into
 * the scene references.
 */
namespace TunnelSwing.Game;

public static partial class GameScene
{
    // Over a dimmed game: "Paused" and three buttons, the first named so that Esc resumes.
    static PopUp BuildPauseMenu(SceneReferences refs, Transform root)
    {
        var (popup, front) = Panel("PausePanel", root, new Color(0, 0, 0, 0.5f), blocks: true);
        // Game time stands still during a pause, so the popup has to run on unscaled time.
        popup.unscaledTime = true;
        var card = Picture("Card", front, UiSprites.Card, Color.white, new(0, 60), new(760, 760));
        card.raycastTarget = false;
        var title = Label("Title", card.rectTransform, "Paused", 96, Ink, bold: true);
        title.rectTransform.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -50), new(700, 130));

        var resume = Picture("ResumeButton", card.rectTransform, UiSprites.Pill, Gold, new(0, 70), new(560, 130));
        resume.gameObject.AddComponent<Button>().onClick.AddListener(static () => PauseMenu.ins?.TapResume());
        Label("Text", resume.rectTransform, "RESUME", 58, Color.white, bold: true);

        var settings = Picture("SettingsButton", card.rectTransform, UiSprites.Pill, Ink with { a = 0.08f }, new(0, -100), new(560, 130));
        settings.gameObject.AddComponent<Button>().onClick.AddListener(static () => PauseMenu.ins?.TapSettings());
        Label("Text", settings.rectTransform, "SETTINGS", 52, Ink, bold: true);

        // Buttons step down by 170, leaving gaps of 40; this one ends at -335, 45 above the card's
        // lower edge at -380.
        var quit = Picture("QuitButton", card.rectTransform, UiSprites.Pill, Ink with { a = 0.08f }, new(0, -270), new(560, 130));
        quit.gameObject.AddComponent<Button>().onClick.AddListener(static () => PauseMenu.ins?.TapQuit());
        Label("Text", quit.rectTransform, "QUIT", 52, Ink, bold: true);

        var menu = new GameObject("PauseMenu").AddComponent<PauseMenu>();
        menu.popup = popup;
        refs.PauseMenu = menu;
        return popup;
    }
}

public sealed partial class SceneReferences
{
    public PauseMenu PauseMenu = null!;
}
