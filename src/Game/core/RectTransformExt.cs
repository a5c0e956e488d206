/*
 * Wraps sizeDelta so that callers can read or replace width (X) and height (Y) separately or
 * together, with no state kept here.
 */
namespace TunnelSwing.Game;

/// <summary>Reads and sets an interface rectangle's size, that is its size delta.</summary>
public static class RectTransformExt
{
    public static float GetWidth(this RectTransform rect) => rect.sizeDelta.X;

    public static float GetHeight(this RectTransform rect) => rect.sizeDelta.Y;

    /// <summary>
    /// Writes back a copy with only X replaced, so a size of (100, 40) given width 60 becomes (60,
    /// 40).
    /// </summary>
    public static void SetWidth(this RectTransform rect, float width) => rect.sizeDelta = rect.sizeDelta with { X = width };

    public static void SetHeight(this RectTransform rect, float height) => rect.sizeDelta = rect.sizeDelta with { Y = height };

    public static void SetSize(this RectTransform rect, float width, float height) => rect.sizeDelta = new Vector2(width, height);

    public static void SetSize(this RectTransform rect, Vector2 size) => rect.sizeDelta = size;
}
