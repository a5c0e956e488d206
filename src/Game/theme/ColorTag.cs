namespace TunnelSwing.Game;

/// <summary>Tints an image and a label with the theme while enabled; each keeps its own alpha.</summary>
public sealed class ColorTag : Behaviour
{
    [MayBeEmpty("a tag may tint only a label")]
    public Image? img;
    [MayBeEmpty("a tag may tint only an image")]
    public RichText? tmp;
    /// <summary>Whether disabling the tag unregisters it; the manager lowers it when it goes first.</summary>
    public bool remove = true;

    /// <summary>Moves each colour towards the theme by lerpValue, alpha untouched.</summary>
    public void Change(Color color, float lerpValue)
    {
        if (img is not null) img.color = Color.Lerp(img.color, color with { a = img.color.a }, lerpValue);
        if (tmp is not null) tmp.color = Color.Lerp(tmp.color, color with { a = tmp.color.a }, lerpValue);
    }

    protected override void OnEnable()
    {
        remove = true;
        ColorManager.ins?.AddTag(this);
    }

    protected override void OnDisable()
    {
        if (remove) ColorManager.ins?.RemoveTag(this);
    }
}
