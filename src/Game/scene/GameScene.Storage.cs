namespace TunnelSwing.Game;

public static partial class GameScene
{
    // What the player is told about their save: a card low on the screen, over the interface, under the overlay.
    static void BuildSaveNotice(SceneReferences refs)
    {
        var canvas = Canvas.Create("NoticeCanvas");
        canvas.sortingOrder = 900;
        var card = Picture("SaveNotice", canvas.transform, UiSprites.Card, new Color(0.1f, 0.11f, 0.16f, 0.9f), Vector2.Zero, Vector2.Zero);
        // Anchored on the bottom edge, growing upwards with its lines.
        card.rectTransform.Place(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 16), new(1040, 160));
        var text = Label("Text", card.rectTransform, "", 36, Color.white);
        text.rectTransform.Place(Vector2.Zero, Vector2.One, new(0.5f), new(-30, 0), new(-120, 0));
        var cross = Picture("Close", card.rectTransform, UiSprites.Cross, Color.white with { a = 0.7f }, Vector2.Zero, Vector2.Zero);
        cross.raycastTarget = false;
        cross.rectTransform.Place(new(1, 1), new(1, 1), new(0.5f), new(-44, -40), new(36, 36));

        var notice = canvas.gameObject.AddComponent<SaveNotice>();
        notice.card = card.rectTransform;
        notice.label = text;
        card.gameObject.AddComponent<Button>().onClick.AddListener(notice.TapClose);
        card.gameObject.SetActive(false);
        refs.SaveNotice = notice;
    }
}

public sealed partial class SceneReferences
{
    /// <summary>The card that tells the player about their save.</summary>
    public SaveNotice SaveNotice = null!;
}
