using System.Collections;

namespace TunnelSwing.Game;

/// <summary>A panel that fades in while its content grows from <see cref="FirstScale"/>, and fades out before it is switched off.</summary>
public sealed class PopUp : Behaviour
{
    public float FadeSpeed = 3.33f;
    public CanvasGroup group = null!;
    /// <summary>The panel's root: on while the panel is open or closing.</summary>
    public Image BackImage = null!;
    /// <summary>The panel's content, whose scale grows when it opens.</summary>
    public Image FrontImage = null!;
    public Vector3 FirstScale = new(0.7f, 0.7f, 0.7f);
    /// <summary>Fades on the real clock, for a panel that opens while the game's time stands still (the pause).</summary>
    public bool unscaledTime;
    [MayBeEmpty("no show or hide has run yet")]
    public Coroutine? c_Show;

    public void Open()
    {
        group.alpha = 0;
        group.interactable = true;
        group.blocksRaycasts = true;
        BackImage.gameObject.SetActive(true);
        FrontImage.transform.localScale = FirstScale;
        Show(true);
    }

    public void Close()
    {
        // Deaf to touches at once, while it still fades.
        group.interactable = false;
        group.blocksRaycasts = false;
        Show(false);
    }

    public void Show(bool show)
    {
        if (c_Show != null) StopCoroutine(c_Show);
        c_Show = StartCoroutine(e_Show(show));
    }

    IEnumerator e_Show(bool show)
    {
        float v = 0, target = show ? 1 : 0;
        var targetScale = Vector3.One;
        while (true)
        {
            if (v >= 1)
            {
                if (!show) BackImage.gameObject.SetActive(false);
                yield break;
            }
            v += (unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * FadeSpeed;
            if (v >= 0.5f) v = 1;
            group.alpha = Mathf.Lerp(group.alpha, target, v);
            if (show) FrontImage.transform.localScale = Mathf.Lerp(FrontImage.transform.localScale, targetScale, v);
            yield return null;
        }
    }
}
