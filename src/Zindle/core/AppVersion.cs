using System.Reflection;

namespace Zindle.Core;

/// <summary>The application's version text as the screens show it.</summary>
public static class AppVersion
{
    /// <summary>Defaults to the game assembly's version; the build metadata after "+" is left out.</summary>
    public static string? Text { get; set; } = FromAssembly();

    private static string? FromAssembly()
    {
        var version = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (version == null) return null;
        int plus = version.IndexOf('+');
        return plus < 0 ? version : version[..plus];
    }
}
