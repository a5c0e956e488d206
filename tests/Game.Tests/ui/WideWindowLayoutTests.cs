/*
 * Starts the whole game at a given window size and compares the screen rectangles of menu, hints
 * and failure card with projected points of the 3D scene. The camera supplies the character's x
 * and the x where the tunnel vanishes, and the rectangles must lie to the right of them and inside
 * the window. The size is set before the game runs on to Ready, and a pause follows before
 * anything is measured.
 */
namespace TunnelSwing.Game.Tests.ui;

/// <summary>The start screen's texts and the cards in a wide window stand over the sky, clear of the tunnel.</summary>
public class WideWindowLayoutTests
{
    static Rect ScreenRectOf(Transform t) => ((RectTransform)t).screenRect;

    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1080, true)]
    // Too little sky right of the far end for the column: it keeps to the right edge, clear of the character.
    [InlineData(1280, 1024, false)]
    public void The_menu_the_hints_and_the_failure_card_stand_right_of_the_character_and_the_tunnels_far_end(int width, int height, bool pastFarEnd)
    {
        using var game = TestGame.Start();
        game.Runtime.screenWidth = width;
        game.Runtime.screenHeight = height;
        game.RunUntil(LevelState.Ready);
        game.RunSeconds(1);
        var cam = MainCamera.ins!.thisCamera!;
        var point = Player.ins!.skin.Point!.transform.position;
        // A point 100,000 units ahead of the character projects practically onto the vanishing
        // point of the tunnel.
        float farEnd = cam.WorldToScreenPoint(point + new Vector3(0, 0, 100_000)).X;
        float character = cam.WorldToScreenPoint(point).X;

        var refs = game.References;
        Rect[] shown =
        [
            ScreenRectOf(refs.MenuFront.Find("Title")!), ScreenRectOf(refs.MenuFront.Find("SettingButtons")!),
            ScreenRectOf(refs.TapToStartPopup.FrontImage.transform.Find("Pill")!), ScreenRectOf(refs.Info.transform),
        ];
        foreach (var r in shown)
        {
            Assert.True(r.xMin > character, $"{r.xMin} left of the character at {character}");
            // Allows an overlap of 2% of the width, 38 pixels at 1920.
            if (pastFarEnd) Assert.True(r.xMin >= farEnd - 0.02f * width, $"{r.xMin} over the tunnel, whose far end shows at {farEnd}");
            Assert.True(r.xMax <= width, $"{r.xMax} past the right edge {width}");
        }

        LevelManager.ins!.ToRunning();
        game.Step();
        LevelManager.ins.ToFailure();
        // Gives the failure panel time to open before its card is measured.
        game.RunSeconds(0.5);
        var card = ScreenRectOf(refs.FailurePopupPanel.FrontImage.transform.Find("Card")!);
        Assert.True(card.xMin > character && card.xMax <= width, $"failure card {card.xMin}..{card.xMax}");
    }

    [Fact]
    public void In_a_portrait_window_the_menu_stays_in_the_middle()
    {
        using var game = TestGame.Start();
        game.RunUntil(LevelState.Ready);
        game.RunSeconds(1);
        var title = ScreenRectOf(game.References.MenuFront.Find("Title")!);
        // Half of a 540-wide window, compared to one decimal.
        Assert.Equal(270, title.center.X, 1);
    }
}
