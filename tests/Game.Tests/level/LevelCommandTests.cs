/*
 * Runs the level command in-process through Cli.Run and checks its exit code and both output
 * streams. The Run helper captures the streams as strings, and each test judges code, stdout and
 * stderr together. Bad arguments must give code 2 and a single line on stderr, while a good level
 * number gives code 0 and either JSON, compared with a directly generated level, or a short
 * summary.
 */
using System.Text.Json;
using TunnelSwing.App;

namespace TunnelSwing.Game.Tests.level;

public class LevelCommandTests
{
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Cli.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The number must be plain digits: a sign or a leading space is refused, though int.Parse
    /// would take both by default. 99999999999 is beyond the int range, and a missing number, a
    /// second one, a repeated flag and an unknown flag are refused as well.
    /// </summary>
    [Theory]
    [InlineData("level")]
    [InlineData("level", "0")]
    [InlineData("level", "-3")]
    [InlineData("level", "+3")]
    [InlineData("level", "1.5")]
    [InlineData("level", "1e3")]
    [InlineData("level", "abc")]
    [InlineData("level", " 4")]
    [InlineData("level", "99999999999")]
    [InlineData("level", "--json")]
    [InlineData("level", "1", "2")]
    [InlineData("level", "1", "--json", "--json")]
    [InlineData("level", "1", "--csv")]
    public void Bad_arguments_are_a_usage_error_with_one_line_on_stderr_and_nothing_on_stdout(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Trimming the final newline keeps it from counting as a second line. Empty output would
        // also split into one piece, so the next check is needed to demand a message.
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.NotEqual("", stderr.Trim());
    }

    [Fact]
    public void Json_for_level_one_carries_the_whole_record()
    {
        var (code, stdout, stderr) = Run("level", "1", "--json");
        Assert.Equal((0, ""), (code, stderr));
        using var doc = JsonDocument.Parse(stdout);
        var root = doc.RootElement;
        // The sequences are compared in order, so moving a property in the output fails here as
        // well.
        Assert.Equal(["LevelId", "Length", "TopPoints", "BottomPoints", "Point_25", "Point_50", "Point_75", "LastPoint", "TopMesh", "BottomMesh"],
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, root.GetProperty("LevelId").GetInt32());
        Assert.Equal(1000f, root.GetProperty("Length").GetSingle());

        var expected = new CreateLevel().Create(1);
        foreach (var (name, points) in new[] { ("TopPoints", expected.TopPoints), ("BottomPoints", expected.BottomPoints) })
        {
            var array = root.GetProperty(name);
            Assert.Equal(206, array.GetArrayLength());
            // Every number reads back to exactly the generated float.
            for (int i = 0; i < points.Count; i++) Assert.Equal(points[i], Vector(array[i]));
        }
        Assert.Equal(expected.Point_25, Vector(root.GetProperty("Point_25")));
        Assert.Equal(expected.Point_50, Vector(root.GetProperty("Point_50")));
        Assert.Equal(expected.Point_75, Vector(root.GetProperty("Point_75")));
        Assert.Equal(expected.LastPoint, Vector(root.GetProperty("LastPoint")));
        Assert.Equal(new Vector3(0, 8, -25), Vector(root.GetProperty("TopPoints")[0]));
        foreach (var mesh in new[] { "TopMesh", "BottomMesh" })
        {
            var m = root.GetProperty(mesh);
            // The counts fit 12 vertices for each of the 205 spans between points, 2460, and 18
            // indices for each of 204, 3672. With 506 points the same rule gives 6060 and 9072.
            Assert.Equal((2460, 3672), (m.GetProperty("Vertices").GetInt32(), m.GetProperty("Indices").GetInt32()));
        }
    }

    static Vector3 Vector(JsonElement e)
    {
        // A vector is written as an array of exactly three numbers; without this check a fourth
        // would go unnoticed.
        Assert.Equal(3, e.GetArrayLength());
        return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
    }

    [Fact]
    public void Without_json_a_short_summary()
    {
        // Level 200 is 2500 long, so its quarter marks are whole numbers that lie on samples: 625,
        // 1250 and 1875.
        var (code, stdout, stderr) = Run("level", "200");
        Assert.Equal((0, ""), (code, stderr));
        Assert.StartsWith("Level 200: 2500 units long, 506 points", stdout);
        Assert.Contains("milestones at z = 625, 1250 and 1875", stdout);
        Assert.Contains("ceiling 6060 vertices and 9072 indices", stdout);
    }
}
