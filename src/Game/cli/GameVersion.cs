using System.Reflection;

namespace SawdustSummit.Game;

/// <summary>
/// The game's version, from one place: the build sets it from git ("0.1.COMMITS-gHASH", "-modified" for a build of
/// changed files; SawdustSummit.Game.csproj) into the assembly's informational version. --version prints it, the
/// log's start line and the menu's corner show it, and a release is named after it.
/// </summary>
public static class GameVersion
{
    public static string Current { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
