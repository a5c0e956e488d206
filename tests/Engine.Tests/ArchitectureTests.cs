using System.Reflection;

namespace TunnelSwing.Engine.Tests;

/// <summary>Keeps the seams: the window library stays in the desktop backend, the physics library in Engine/Physics.</summary>
public class ArchitectureTests
{
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TunnelSwing.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [Theory]
    [InlineData("TunnelSwing.Engine")]
    [InlineData("TunnelSwing.Game")]
    public void Engine_and_game_do_not_reference_the_window_library(string assembly)
    {
        var refs = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain("Raylib-cs", refs);
    }

    [Fact]
    public void Only_the_physics_folder_uses_the_physics_library()
    {
        var root = RepoRoot();
        var offenders = new List<string>();
        foreach (var folder in new[] { "src/Engine", "src/Game", "src/Desktop", "src/App" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (rel.StartsWith("src/Engine/Physics/", StringComparison.Ordinal) || rel.Contains("/obj/", StringComparison.Ordinal)) continue;
                if (File.ReadAllText(file).Contains("Jitter2", StringComparison.Ordinal)) offenders.Add(rel);
            }
        }
        Assert.Empty(offenders);
    }

    [Fact]
    public void Game_references_only_the_engine_of_our_own_assemblies()
    {
        var ours = Assembly.Load("TunnelSwing.Game").GetReferencedAssemblies()
            .Select(a => a.Name!).Where(n => n.StartsWith("TunnelSwing", StringComparison.Ordinal));
        Assert.Equal(["TunnelSwing.Engine"], ours);
    }
}
