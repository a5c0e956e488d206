/*
 * Checks how RichText cuts its text into runs and measures its width. Each test puts a label on a
 * canvas in a live scene, sets the text and reads the result without running a frame.
 */
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// A line break ends a run without being one itself, and a tag that is never closed adds no
    /// second run.
    /// </summary>
    [Theory]
    [InlineData("250<sprite=0>", 2)]
    [InlineData("<sprite=0>", 1)]
    [InlineData("a<sprite=1>b<sprite=12>", 4)]
    [InlineData("<sprite=>", 1)]
    [InlineData("<sprite=0", 1)]
    [InlineData("x\ny", 2)]
    public void Sprite_tags_and_line_breaks_split_the_text_into_runs(string text, int runCount)
    {
        using var t = new TestScene();
        var label = RectTransform.Create("L", Canvas.Create().transform).gameObject.AddComponent<RichText>();
        label.text = text;
        Assert.Equal(runCount, label.runs.Count);
    }

    [Fact]
    public void Preferred_width_counts_text_and_inline_pictures_on_the_widest_line()
    {
        using var t = new TestScene();
        var label = RectTransform.Create("L", Canvas.Create().transform).gameObject.AddComponent<RichText>();
        label.fontSize = 40;
        label.text = "12<sprite=0>\n1";
        // Two characters at half the size plus one picture 1.1 sizes wide.
        Assert.Equal(2 * 20 + 44, label.preferredWidth, 3);
        Assert.Equal(0, label.runs[1].spriteIndex);
        Assert.Equal(1, label.runs[2].line);
    }
}
