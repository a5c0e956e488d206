using System.Reflection;

namespace TunnelSwing.Engine;

/// <summary>The game's version as the build stamps it (the project's one version setting), for example "1.0.0".</summary>
public static class GameVersion
{
    public static readonly string Text =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? "0.0.0";
}
