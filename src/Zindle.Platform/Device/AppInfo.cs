using System.Reflection;

namespace Zindle.Platform.Device;

/// <summary>
/// The application's identifier (reverse domain name), display name, version text and, optionally,
/// the art drawn as its window icon.
/// </summary>
public sealed record AppInfo(string Identifier, string Name, string Version, string? IconArt = null)
{
    /// <summary>The version of the given assembly (its informational version without build metadata).</summary>
    public static string VersionOf(Assembly assembly)
    {
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        return assembly.GetName().Version?.ToString(3) ?? "";
    }
}
