namespace TunnelSwing.Tests;

/// <summary>The repository the tests were built from: the folder above the test's output that holds the solution.</summary>
public static class RepoFolder
{
    public static readonly string Root = Find();

    public static string File(params string[] parts) => Path.Combine([Root, .. parts]);

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "TunnelSwing.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"no TunnelSwing.slnx above {AppContext.BaseDirectory}");
    }

    /// <summary>The one version of the game, as the build properties set it.</summary>
    public static string Version()
    {
        var props = System.Xml.Linq.XDocument.Load(File("Directory.Build.props"));
        var versions = props.Descendants("Version").Select(v => v.Value.Trim()).ToList();
        return versions.Count == 1 ? versions[0] : throw new InvalidOperationException($"{versions.Count} <Version> settings in Directory.Build.props");
    }
}
