/*
 * Follows a speech bubble from opening to fading out, and checks its size and its place on screen.
 * Bubble builds a camera, a target point and the Comment with its parts; a test calls Open with a
 * text and a life time, then counts frames of 1/60 s and reads the group's alpha, the scale and
 * whether the bubble object is active. Opening takes effect in part within the call, while the
 * fade and the following need frames.
 */
namespace TunnelSwing.Game.Tests.ui;

public class CommentTests
{
    sealed class Bubble : IDisposable
    {
        public readonly UiFixture F;
        public Comment Comment = null!;
        public Transform Target = null!;
        public Camera Camera = null!;

        public Bubble()
        {
            F = new UiFixture(u =>
            {
                var cam = new GameObject("Main Camera") { tag = "MainCamera" };
                Camera = cam.AddComponent<Camera>();
                cam.AddComponent<MainCamera>().thisCamera = Camera;
                // Sits 20 units back, so the points the tests use, at depths 10 and 30, are in
                // front of the camera.
                cam.transform.position = new Vector3(0, 0, -20);
                Target = new GameObject("Point").transform;

                var root = RectTransform.Create("Comment", u.Canvas.transform);
                root.sizeDelta = Vector2.Zero;
                // The Comment component goes on the root and this child is what gets switched off,
                // so the component stays active while the bubble is hidden.
                var bubble = RectTransform.Create("Bubble", root);
                var group = bubble.gameObject.AddComponent<CanvasGroup>();
                var body = RectTransform.Create("Body", bubble);
                body.sizeDelta = new(100, 110);
                body.gameObject.AddComponent<Image>();
                var label = RectTransform.Create("Text", body);
                label.Place(Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
                var tmp = label.gameObject.AddComponent<RichText>();
                tmp.fontSize = 60;
                Comment = root.gameObject.AddComponent<Comment>();
                Comment.tmp = tmp;
                Comment.skelton = body;
                Comment.group = group;
                Comment.followOverride = Target;
                bubble.gameObject.SetActive(false);
            });
        }

        public GameObject BubbleObject => Comment.group.gameObject;
        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_one_second_comment_pops_in_stays_a_second_and_fades_out()
    {
        using var b = new Bubble();
        b.Comment.Open("Sweet!", 1f);
        Assert.True(b.BubbleObject.activeSelf);
        // Read before any frame: Open itself shows the bubble and puts it at a small scale to grow
        // from.
        Assert.True(b.BubbleObject.transform.localScale.X < 0.75f);
        b.F.Frames(9);
        Assert.Equal((1f, Vector3.One), (b.Comment.group.alpha, b.BubbleObject.transform.localScale));

        // The life time counts in LateUpdate: 60 frames of 1/60 s use it up, the next one starts the close.
        b.F.Frames(49);
        Assert.Equal(1f, b.Comment.group.alpha);
        b.F.Frames(4);
        Assert.True(b.Comment.group.alpha < 1);
        // The same value as given to Open for no life time, so the countdown is off and cannot
        // start a second close during the fade.
        Assert.Equal(-1f, b.Comment.lifeTime);
        Assert.Equal(Vector3.One, b.BubbleObject.transform.localScale);
        b.F.Frames(12);
        Assert.False(b.BubbleObject.activeSelf);
    }

    /// <summary>
    /// Both widths come to 30 units a character: 5 characters give 150 and 10 give 300.
    /// </summary>
    [Theory]
    [InlineData("Dang!", 150f)]
    [InlineData("Awww yeah!", 300f)]
    public void The_body_fits_the_text_and_grows_right_from_30_units(string word, float width)
    {
        using var b = new Bubble();
        b.Comment.Open(word, 1f);
        Assert.Equal(width, b.Comment.skelton.GetWidth());
        Assert.Equal(110f, b.Comment.skelton.GetHeight());
        // The middle lies half a width beyond 30, at 105 for 150 units and at 180 for 300, so the
        // left edge stays at 30 whatever the text.
        Assert.Equal(30 + width * 0.5f, b.Comment.skelton.localPosition.X);
    }

    [Fact]
    public void The_bubble_follows_the_target_on_screen_beside_it()
    {
        using var b = new Bubble();
        b.Comment.Open("Yes!", -1);
        foreach (var at in new[] { new Vector3(0, 2, 10), new Vector3(0, -3, 30) })
        {
            b.Target.position = at;
            b.F.Frames(1);
            // The 1.5 units are added in the world before projecting, not as a fixed distance on
            // the screen.
            var expected = b.Camera.WorldToScreenPoint(at + new Vector3(1.5f, 0, 0));
            var p = b.Comment.transform.position;
            Assert.Equal(expected.X, p.X, 3);
            Assert.Equal(expected.Y, p.Y, 3);
            // The projected point also has a depth, which must not move the bubble out of the
            // canvas plane.
            Assert.Equal(0f, b.Comment.transform.localPosition.Z);
        }
    }

    [Fact]
    public void Without_a_life_time_it_stays_until_closed_and_closing_keeps_its_scale()
    {
        using var b = new Bubble();
        b.Comment.Open("Yeah!", -1);
        b.F.Frames(300);
        Assert.True(b.BubbleObject.activeSelf);
        Assert.Equal(1f, b.Comment.group.alpha);
        b.Comment.Close();
        // The fade takes ten frames: after nine the object is still active, and the tenth switches
        // it off.
        b.F.Frames(9);
        Assert.True(b.BubbleObject.activeSelf);
        Assert.Equal(Vector3.One, b.BubbleObject.transform.localScale);
        b.F.Frames(1);
        Assert.False(b.BubbleObject.activeSelf);
    }

    [Fact]
    public void An_open_during_the_fade_out_cancels_it()
    {
        using var b = new Bubble();
        b.Comment.Open("Crap!", 0.5f);
        // Half a second is 30 frames, so after 33 the fade has begun but is not finished.
        b.F.Frames(33);
        Assert.InRange(b.Comment.group.alpha, 0.01f, 0.99f);
        b.Comment.Open("Woo-hoo!", 1f);
        // Long enough for the old fade to have hidden the bubble had it gone on, yet short of the
        // 60 frames of the new life time.
        b.F.Frames(30);
        Assert.True(b.BubbleObject.activeSelf);
        Assert.Equal(1f, b.Comment.group.alpha);
        Assert.Equal("Woo-hoo!", b.Comment.tmp.text);
    }
}
