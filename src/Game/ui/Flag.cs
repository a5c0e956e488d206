using System.Collections;

namespace TunnelSwing.Game;

/// <summary>One milestone flag of the progress bar: pops up lit when passed, dims when the level changes.</summary>
public sealed class Flag : Behaviour
{
    /// <summary>Fraction of the level at or beyond which the flag shows.</summary>
    public float Threshold;
    public float FadeSpeed = 3.33f;
    public Vector3 FirstScale = new(1.3f, 1.3f, 1.3f);
    public Color ShowColor = Color.white;
    public Color HideColor = new(0, 0, 0, 0.25f);
    public Image image = null!;
    public bool Showed;
    [MayBeEmpty("no show or hide has run yet")]
    public Coroutine? c_Show;

    protected override void Start() => Showed = false;

    public void Show()
    {
        // Set first because the coroutine eases from whatever scale it finds.
        image.transform.localScale = FirstScale;
        Show(true);
        Showed = true;
    }

    public void Show(bool show)
    {
        if (c_Show != null) StopCoroutine(c_Show);
        c_Show = null;
        // Dimming is at once: its fade would only set the dim colour again, frame after frame. Every level change
        // dims the three flags, so it is done without starting anything.
        if (!show)
        {
            image.color = HideColor;
            return;
        }
        c_Show = StartCoroutine(e_Show(show));
    }

    public void Hide()
    {
        Show(false);
        Showed = false;
    }

    IEnumerator e_Show(bool show)
    {
        var targetColor = show ? ShowColor : HideColor;
        var targetScale = Vector3.One;
        float v = 0;
        image.color = targetColor;
        while (v < 1)
        {
            v += Time.deltaTime * FadeSpeed;
            // Snapping to 1 lands exactly on the target and ends the loop: at 60 frames a second
            // and speed 3.33, v grows about 0.056 a frame and snaps on the 11th.
            if (v >= 0.6f) v = 1;
            image.color = Color.Lerp(image.color, targetColor, v * 2);
            if (show) image.transform.localScale = Mathf.Lerp(image.transform.localScale, targetScale, v);
            yield return null;
        }
    }
}
