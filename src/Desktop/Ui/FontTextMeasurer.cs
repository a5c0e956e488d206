using TunnelSwing.Desktop.Text;
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Desktop.Ui;

/// <summary>Text widths for the interface layout from the window's fonts (linear in the size).</summary>
public sealed class FontTextMeasurer(UiFont regular, UiFont bold) : ITextMeasurer
{
    public float Measure(ReadOnlySpan<char> text, float fontSize, bool isBold) =>
        (isBold ? bold : regular).MeasureWidth(text, fontSize);
}
