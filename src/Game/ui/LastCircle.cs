using System.Collections;

namespace TunnelSwing.Game;

/// <summary>The circle at the end of the progress bar; it lights up when the level is completed.</summary>
public sealed class LastCircle : SingletonComponent<LastCircle>
{
    public Image image = null!;
    public RichText tmp = null!;

    public void Reset()
    {
        image.color = new Color(0, 0, 0, 0.125f);
        tmp.color = Color.white;
    }

    public IEnumerator ChangeColor()
    {
        float v = 0;
        var target = Color.white;
        while (v < 1)
        {
            v += Time.deltaTime;
            if (v >= 0.5f) v = 1;
            image.color = Color.Lerp(image.color, target, v);
            tmp.color = Color.Lerp(tmp.color, FinalColor(), v);
            yield return null;
        }
    }

    /// <summary>For the scene (a button or animation event).</summary>
    public void Clear() => StartCoroutine(ChangeColor());

    /// <summary>The current theme; the label keeps its colour where no theme manager exists.</summary>
    Color FinalColor() => ColorManager.ins is { } themes ? themes.finalColor : tmp.color;
}
