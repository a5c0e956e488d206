/*
 * Checks a PopUp's opening and closing by counting animation steps on a small canvas. Panel builds
 * a fixture with one inactive panel and hands back both; the test disposes the fixture. Open and
 * Close take their first step inside the call and the rest one per frame, so n steps need n − 1
 * frames. The tests also cover a call that interrupts a running animation, a very long frame, and
 * which object gets a press while the panel fades.
 */
namespace TunnelSwing.Game.Tests.ui;

public class PopUpTests
{
    static (UiFixture, PopUp) Panel(float frameTime = 1f / 60f)
    {
        PopUp popup = null!;
        // The scene function runs before the constructor returns, so popup is set by the time the
        // tuple is built.
        var f = new UiFixture(u => popup = u.MakePanel("Menu"), frameTime);
        return (f, popup);
    }

    [Fact]
    public void At_60_fps_a_panel_is_fully_shown_on_the_10th_step_and_switched_off_on_the_11th_step_of_closing()
    {
        var (f, popup) = Panel();
        // Deconstructing the tuple cannot declare a using, so this variable exists only to dispose
        // the fixture when the test ends.
        using var _ = f;
        var obj = popup.BackImage.gameObject;

        popup.Open(); // step 1
        Assert.True(obj.activeSelf);
        f.Frames(8); // steps 2..9
        Assert.True(popup.group.alpha < 1);
        Assert.True(popup.FrontImage.transform.localScale.X < 1);
        f.Frames(1); // step 10
        Assert.Equal(1f, popup.group.alpha);
        Assert.Equal(Vector3.One, popup.FrontImage.transform.localScale);

        popup.Close(); // step 1
        f.Frames(9); // steps 2..10
        Assert.Equal(0f, popup.group.alpha);
        // Alpha reaches 0 one step before the object is switched off, so a closed look alone does
        // not mean an inactive object.
        Assert.True(obj.activeSelf);
        f.Frames(1); // step 11
        Assert.False(obj.activeSelf);
        Assert.Equal(Vector3.One, popup.FrontImage.transform.localScale);
    }

    [Fact]
    public void The_last_Show_wins_and_a_close_keeps_the_size_the_opening_had_reached()
    {
        var (f, popup) = Panel();
        using var _ = f;
        popup.Open();
        // Three steps in all, so the opening is stopped partway in both alpha and scale.
        f.Frames(2);
        var reached = popup.FrontImage.transform.localScale;
        float alpha = popup.group.alpha;
        popup.Close();
        Assert.True(popup.group.alpha < alpha);
        // Longer than the 11 steps of a close. An opening still running beside it would have moved
        // the scale on from the size reached.
        f.Frames(20);
        Assert.False(popup.BackImage.gameObject.activeSelf);
        Assert.Equal(reached, popup.FrontImage.transform.localScale);
        Assert.False(popup.group.interactable);
        Assert.False(popup.group.blocksRaycasts);
    }

    [Fact]
    public void A_very_long_frame_completes_the_animation_in_one_step()
    {
        // 0.3 s at 3.33 a second covers 0.999 of the way, yet alpha and scale must be exactly 1
        // after that one step.
        var (f, popup) = Panel(frameTime: 0.3f);
        using var _ = f;
        popup.Open();
        Assert.Equal(1f, popup.group.alpha);
        Assert.Equal(Vector3.One, popup.FrontImage.transform.localScale);
        popup.Close();
        Assert.Equal(0f, popup.group.alpha);
        f.Frames(1);
        Assert.False(popup.BackImage.gameObject.activeSelf);
    }

    [Fact]
    public void Open_during_a_close_starts_again_from_alpha_0_and_the_first_scale()
    {
        var (f, popup) = Panel();
        using var _ = f;
        popup.Open();
        f.Frames(12);
        popup.Close();
        f.Frames(3);
        Assert.InRange(popup.group.alpha, 0.1f, 0.9f);

        popup.Open();
        // The first step of the fade at 3.33 a second.
        float v = Time.deltaTime * 3.33f;
        // At 60 frames per second v is 0.0555, so alpha is 0.0555 and the scale 0.7 + 0.3 × 0.0555
        // = 0.717. Carrying on from the faded alpha would give a higher value.
        Assert.Equal(Mathf.Lerp(0, 1, v), popup.group.alpha, 5);
        Assert.Equal(Mathf.Lerp(0.7f, 1, v), popup.FrontImage.transform.localScale.X, 5);
        // Long enough for the interrupted close to have switched the object off, had it still been
        // running.
        f.Frames(30);
        Assert.True(popup.BackImage.gameObject.activeSelf);
        Assert.Equal(1f, popup.group.alpha);
    }

    [Fact]
    public void A_closing_panel_lets_presses_through_while_it_still_fades()
    {
        int clicks = 0, pad = 0;
        PopUp popup = null!;
        using var f = new UiFixture(u =>
        {
            var padObj = RectTransform.Create("Pad", u.Canvas.transform);
            // Stretched over the whole canvas and created before the panel, so it lies behind the
            // panel and gets a press only when the panel lets it through.
            padObj.Place(Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
            padObj.gameObject.AddComponent<Image>();
            padObj.gameObject.AddComponent<TouchPad>().onPress.AddListener(() => pad++);
            popup = u.MakePanel("Failure");
            popup.FrontImage.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        });
        popup.Open();
        f.Frames(12);
        var centre = f.Host.ScreenCentre;
        f.Host.Press(centre); f.Frames(1); f.Host.Release(centre); f.Frames(1);
        Assert.Equal((1, 0), (clicks, pad));

        popup.Close();
        f.Host.Press(centre); f.Frames(1); f.Host.Release(centre); f.Frames(1);
        // The panel is still active, so the press reached the pad because the panel stopped
        // blocking and not because it was gone.
        Assert.True(popup.BackImage.gameObject.activeSelf);
        Assert.Equal((1, 1), (clicks, pad));
    }
}
