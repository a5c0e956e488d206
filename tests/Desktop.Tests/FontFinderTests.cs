/*
 * Checks which font file FontFinder.Find picks from a list of folders, using a temporary tree that
 * is built anew for each test case and deleted in Dispose. DejaVu has to win even from a
 * subfolder.
 */
using TunnelSwing.Desktop.Text;

namespace TunnelSwing.Desktop.Tests;

public sealed class FontFinderTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("fonts").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    string Touch(string relative)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A single byte is enough, because the choice rests on the file's name and place and not
        // on its content.
        File.WriteAllBytes(path, [0]);
        return path;
    }

    [Theory]
    [InlineData(false, "truetype/dejavu/DejaVuSans.ttf")]
    [InlineData(true, "truetype/dejavu/DejaVuSans-Bold.ttf")]
    public void DejaVu_in_a_subfolder_wins_over_other_fonts(bool bold, string expected)
    {
        Touch("arial.ttf");
        Touch("arialbd.ttf");
        Touch("truetype/dejavu/DejaVuSans.ttf");
        Touch("truetype/dejavu/DejaVuSans-Bold.ttf");
        Assert.Equal(Path.Combine(_root, expected), FontFinder.Find(bold, [_root]));
    }

    [Fact]
    public void Another_font_is_taken_when_DejaVu_is_missing_and_none_gives_null()
    {
        // The missing folder is listed once after and once before the real one, so it must be
        // skipped in either place.
        Assert.Null(FontFinder.Find(false, [_root, Path.Combine(_root, "missing")]));
        string arial = Touch("win/arial.ttf");
        Assert.Equal(arial, FontFinder.Find(false, [Path.Combine(_root, "missing"), _root]));
    }
}
