using Zindle.Core;
using Zindle.Platform.Device;
using Zindle.Platform.Scenes;

namespace Zindle.Server;

/// <summary>Start-up wiring of the server layer: settings, storage, clock and trusted certificates.</summary>
public static class ServerAccess
{
    // The settings as read, "{port}" still in them, so that the embedded workspace's real port can fill them in.
    private static ZindleSettings? loaded;

    /// <summary>
    /// Reads the settings (the given file, else the one beside the executable) and makes them current.
    /// Throws <see cref="SettingsException"/>, naming the file and the field, when they are broken.
    /// </summary>
    public static ZindleSettings LoadSettings(string? settingsFile)
    {
        loaded = ZindleSettings.Load(settingsFile ?? Path.Combine(AppContext.BaseDirectory, ZindleSettings.FileName));
        // Until an embedded workspace says otherwise, "{port}" is the configured port (a standalone workspace there).
        var settings = loaded.embeddedWorkspacePort != 0 ? loaded.ResolvePort(loaded.embeddedWorkspacePort) : loaded;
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
        UseEmbeddedWorkspacePort(port);
        TrustCertificate(certificateSha256);
    }

    /// <summary>The embedded workspace will listen on <paramref name="port"/>: the settings' addresses name it.</summary>
    public static void UseEmbeddedWorkspacePort(int port) =>
        ZindleSettings.Current = (loaded ?? ZindleSettings.Current).ResolvePort(port);

    /// <summary>Trusts a certificate (the embedded workspace's own) for the names it carries.</summary>
    public static void TrustCertificate(string certificateSha256) => ZindleHttp.Pins.Add(certificateSha256);
}
