namespace TunnelSwing.Desktop.Tests;

/// <summary>The window host is a library of the engine (the app hands it the game), and only the engine knows the
/// physics library.</summary>
public sealed class ArchitectureTests
{
    static IEnumerable<string> References(Type inAssembly) =>
        inAssembly.Assembly.GetReferencedAssemblies().Select(a => a.Name!);

    [Fact]
    public void The_window_library_references_the_engine_and_not_the_game()
    {
        var ours = References(typeof(DesktopHost)).Where(n => n.StartsWith("TunnelSwing", StringComparison.Ordinal));
        Assert.Equal(["TunnelSwing.Engine"], ours);
    }

    [Fact]
    public void Neither_the_window_library_nor_the_app_references_the_physics_library()
    {
        Assert.DoesNotContain("Jitter2", References(typeof(DesktopHost)));
        Assert.DoesNotContain("Jitter2", References(typeof(TunnelSwing.App.Cli)));
    }
}
