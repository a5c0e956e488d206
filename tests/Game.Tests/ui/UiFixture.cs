using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.ui;

/// <summary>A headless game with a canvas, built by the test's own scene function; 60 frames per second unless told.</summary>
sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public Canvas Canvas = null!;

    public UiFixture(Action<UiFixture> build, float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(_ =>
        {
            Canvas = Canvas.Create();
            build(this);
        }, frameTime: frameTime, faults: FaultPolicy.Rethrow);
        // One frame first, so calls made by the test see the frame time as in a running game.
        Host.Step();
    }

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>A panel as the scene builds one: root with group, back image and popup; content child.</summary>
    public PopUp MakePanel(string name, bool active = false)
    {
        var root = RectTransform.Create(name, Canvas.transform);
        root.Place(Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
        var back = root.gameObject.AddComponent<Image>();
        var group = root.gameObject.AddComponent<CanvasGroup>();
        var front = RectTransform.Create("Front", root);
        front.sizeDelta = new(600, 400);
        var popup = root.gameObject.AddComponent<PopUp>();
        popup.group = group;
        popup.BackImage = back;
        popup.FrontImage = front.gameObject.AddComponent<Image>();
        root.gameObject.SetActive(active);
        return popup;
    }

    public void Dispose() => Host.Dispose();
}
