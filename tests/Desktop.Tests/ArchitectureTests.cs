namespace TunnelSwing.Desktop.Tests;

/// <summary>The window host is a library of the engine: the app hands it the game.</summary>
public sealed class ArchitectureTests
{
    [Fact]
    public void The_window_library_references_the_engine_and_not_the_game()
    {
        var ours = typeof(DesktopHost).Assembly.GetReferencedAssemblies()
            .Select(a => a.Name!).Where(n => n.StartsWith("TunnelSwing", StringComparison.Ordinal));
        Assert.Equal(["TunnelSwing.Engine"], ours);
    }
}
