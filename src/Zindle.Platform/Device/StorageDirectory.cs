namespace Zindle.Platform.Device;

/// <summary>
/// The app's private storage folder: <c>$XDG_DATA_HOME/Zindle</c> (else <c>~/.local/share/Zindle</c>)
/// on Linux, the per-user application-data folder elsewhere, or a folder given on the command line.
/// Created readable by the owner only.
/// </summary>
public sealed class StorageDirectory
{
    public StorageDirectory(string? overridePath = null, string appName = "Zindle")
    {
        Root = Path.GetFullPath(overridePath ?? DefaultPath(appName));
        EnsureExists();
    }

    public string Root { get; }

    /// <summary>The full path of a file in the folder; names may be given with a leading "/" as the game writes them.</summary>
    public string PathOf(string name)
    {
        string relative = name.TrimStart('/', '\\');
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{name}' is outside the storage folder.", nameof(name));
        return full;
    }

    public bool Exists(string name) => File.Exists(PathOf(name));
    public byte[] ReadAllBytes(string name) => File.ReadAllBytes(PathOf(name));
    public void WriteAllBytes(string name, ReadOnlySpan<byte> bytes) => AtomicFile.WriteAllBytes(PathOf(name), bytes);

    public void Delete(string name)
    {
        var p = PathOf(name);
        if (File.Exists(p)) File.Delete(p);
    }

    private void EnsureExists()
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Root);
            return;
        }
        Directory.CreateDirectory(Root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(Root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static string DefaultPath(string appName)
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, appName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName);
    }
}
