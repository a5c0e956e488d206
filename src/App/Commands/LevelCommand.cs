/*
 * Generates one level by number and prints it as a short text summary or as a JSON object, without
 * opening a window. The handler set in Create calls Print, which builds the level inside a
 * short-lived Runtime and then passes the finished record to Summary or ToJson. The JSON helpers
 * all write through the single writer that ToJson opens, so the order of the calls there is the
 * order of the fields in the output.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using TunnelSwing.Engine;
using TunnelSwing.Game;

namespace TunnelSwing.App;

/// <summary><c>tunnelswing level N [--json]</c>: generates level N headless and prints its record.</summary>
public static class LevelCommand
{
    public static Command Create(CliContext context)
    {
        // When ReadWholeNumber gives null for the token, Refuse reports the range and the text as
        // typed, so the handler prints only for a level number of 1 or more.
        var number = new Argument<int>("N")
        {
            Description = "the level number",
            CustomParser = r => CliOptions.ReadWholeNumber(r.Tokens[0].Value, 1, int.MaxValue)
                ?? CliOptions.Refuse<int>(r, $"the level number is {CliOptions.WholeNumberRange(1, int.MaxValue)}, not '{r.Tokens[0].Value}'"),
        };
        var json = CliOptions.Flag("--json", "print the whole record as one JSON object");
        var command = new Command("level", "print the generated record of level N") { number, json };
        command.SetAction(result =>
        {
            Print(result.GetValue(number), result.GetValue(json), context.Out);
            return 0;
        });
        return command;
    }

    /// <summary>Generates level levelId headless and prints its record.</summary>
    public static void Print(int levelId, bool json, TextWriter stdout)
    {
        // The generator alone in an empty scene: no window, no strips or markers to fill.
        Level level;
        // The generator is created and run while this Runtime is alive, and the Runtime is
        // disposed before anything is printed. The Level record outlives the block, so its points
        // and mesh counts must stay readable after that.
        using (new Runtime())
        {
            var generator = new GameObject("CreateLevel").AddComponent<CreateLevel>();
            level = generator.Create(levelId);
        }

        stdout.WriteLine(json ? ToJson(level) : Summary(level));
    }

    /// <summary>The record as one JSON object; numbers in invariant form that reads back to the same float.</summary>
    public static string ToJson(Level level)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes what it still holds into the buffer, so this block has to
        // close before the bytes are turned into text.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("LevelId", level.LevelId);
            w.WriteNumber("Length", level.Length);
            WritePoints(w, "TopPoints", level.TopPoints);
            WritePoints(w, "BottomPoints", level.BottomPoints);
            WritePoint(w, "Point_25", level.Point_25);
            WritePoint(w, "Point_50", level.Point_50);
            WritePoint(w, "Point_75", level.Point_75);
            WritePoint(w, "LastPoint", level.LastPoint);
            WriteMesh(w, "TopMesh", level.topMesh);
            WriteMesh(w, "BottomMesh", level.bottomMesh);
            w.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written;
        // Length keeps the unused tail out of the text.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static void WritePoints(Utf8JsonWriter w, string name, List<System.Numerics.Vector3> points)
    {
        w.WriteStartArray(name);
        foreach (var p in points) WriteVector(w, p);
        w.WriteEndArray();
    }

    static void WritePoint(Utf8JsonWriter w, string name, System.Numerics.Vector3 p)
    {
        w.WritePropertyName(name);
        WriteVector(w, p);
    }

    /// <summary>
    /// The axes are told apart only by position: (1, 2.5, 3) becomes [1,2.5,3]. The writer throws
    /// on NaN or an infinity, so each coordinate must be finite.
    /// </summary>
    static void WriteVector(Utf8JsonWriter w, System.Numerics.Vector3 p)
    {
        w.WriteStartArray();
        w.WriteNumberValue(p.X);
        w.WriteNumberValue(p.Y);
        w.WriteNumberValue(p.Z);
        w.WriteEndArray();
    }

    /// <summary>
    /// Gives only the two counts, so the strip's geometry cannot be rebuilt from the JSON.
    /// </summary>
    static void WriteMesh(Utf8JsonWriter w, string name, TunnelSwing.Engine.Rendering.Mesh mesh)
    {
        w.WriteStartObject(name);
        w.WriteNumber("Vertices", mesh.vertexCount);
        w.WriteNumber("Indices", mesh.GetTriangles(0).Length);
        w.WriteEndObject();
    }

    static string Summary(Level level)
    {
        // Each range starts inverted so that the first point replaces both ends; an empty list
        // would leave these extremes in the printed text.
        float topMin = float.MaxValue, topMax = float.MinValue, bottomMin = float.MaxValue, bottomMax = float.MinValue;
        foreach (var p in level.TopPoints) { topMin = MathF.Min(topMin, p.Y); topMax = MathF.Max(topMax, p.Y); }
        foreach (var p in level.BottomPoints) { bottomMin = MathF.Min(bottomMin, p.Y); bottomMax = MathF.Max(bottomMax, p.Y); }
        var inv = CultureInfo.InvariantCulture;
        // The invariant culture keeps the decimal point on every system, and 0.### drops trailing
        // zeros: 12.5 stays 12.5 while 12.3456 becomes 12.346. The single point count comes from
        // TopPoints, so the wording relies on both lists being equally long.
        return string.Format(inv,
            "Level {0}: {1:0.###} units long, {2} points on the ceiling and on the floor\n" +
            "  milestones at z = {3:0.###}, {4:0.###} and {5:0.###}; finish at z = {6:0.###}\n" +
            "  ceiling y from {7:0.##} to {8:0.##}, floor y from {9:0.##} to {10:0.##}\n" +
            "  strip meshes: ceiling {11} vertices and {12} indices, floor {13} vertices and {14} indices",
            level.LevelId, level.Length, level.TopPoints.Count,
            level.Point_25.Z, level.Point_50.Z, level.Point_75.Z, level.LastPoint.Z,
            topMin, topMax, bottomMin, bottomMax,
            level.topMesh.vertexCount, level.topMesh.GetTriangles(0).Length,
            level.bottomMesh.vertexCount, level.bottomMesh.GetTriangles(0).Length);
    }
}
