using Zindle.Core;
using Zindle.Platform.Device;
using Zindle.Platform.Scenes;

namespace Zindle.Server;

/// <summary>Start-up wiring of the server layer: settings, storage, clock and trusted certificates.</summary>
public static class ServerAccess
{
    /// <summary>
    /// Reads the settings (the given file, else the one beside the executable) and makes them current.
    /// Throws <see cref="SettingsException"/>, naming the file and the field, when they are broken.
    /// </summary>
    public static ZindleSettings LoadSettings(string? settingsFile)
    {
        var settings = ZindleSettings.Load(settingsFile ?? Path.Combine(AppContext.BaseDirectory, ZindleSettings.FileName));
        ZindleSettings.Current = settings;
        return settings;
    }

    /// <summary>Points the token manager at the host's storage folder and clock.</summary>
    public static void Attach(SceneHost host)
    {
        OAuthController.DefaultStorage = () => host.Services.Get<StorageDirectory>();
        OAuthController.DefaultUtcNow = () => host.Clock.Now.ToUniversalTime();
    }

    /// <summary>The embedded workspace listens: fill in its port and trust its certificate.</summary>
    public static void UseEmbeddedWorkspace(int port, string certificateSha256)
    {
        ZindleSettings.Current = ZindleSettings.Current.ResolvePort(port);
        ZindleHttp.Pins.Add(certificateSha256);
    }
}
