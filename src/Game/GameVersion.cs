using System.Reflection;

namespace Salvo.Game;

/// <summary>The game's version as the build stamped it, e.g. "1.0.0".</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
}
