using System.Diagnostics;
using Zindle.Platform.Diagnostics;

namespace Zindle.Screens.Profile;

/// <summary>Asks the member for a picture file in the desktop's own chooser.</summary>
public interface IFileChooser
{
    bool IsAvailable { get; }

    /// <summary>The chosen file's path, or null when the member cancelled or no chooser could open.</summary>
    Task<string?> ChooseAsync();
}

/// <summary>
/// The chooser of the desktop: zenity (GNOME and most others) or kdialog (KDE), whichever is
/// installed, run without a shell. Without either, picture files still arrive by dropping them on
/// the window.
/// </summary>
public sealed class FileChooser(string? program, IReadOnlyList<string> arguments) : IFileChooser
{
    public const string Title = "Choose a picture";
    private const string Patterns = "*.png *.jpg *.jpeg *.bmp *.gif";

    private static readonly Lazy<FileChooser> Found = new(() => Find(Environment.GetEnvironmentVariable("PATH")));

    public static FileChooser Default => Found.Value;

    public bool IsAvailable => program != null;

    public string? Program => program;

    /// <summary>The first chooser program on <paramref name="searchPath"/>.</summary>
    public static FileChooser Find(string? searchPath)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OnPath("zenity", searchPath) is { } zenity)
            return new FileChooser(zenity, ["--file-selection", "--title=" + Title, "--file-filter=Pictures | " + Patterns]);
        if (OnPath("kdialog", searchPath) is { } kdialog)
            return new FileChooser(kdialog, ["--title", Title, "--getopenfilename", home, Patterns + "|Pictures"]);
        return new FileChooser(null, []);
    }

    private static string? OnPath(string name, string? searchPath)
    {
        foreach (var dir in (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public async Task<string?> ChooseAsync()
    {
        if (program == null) return null;
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            string path = (await output.ConfigureAwait(false)).Split('\n')[0].TrimEnd('\r');
            return process.ExitCode == 0 && path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Info("The file chooser could not open (" + e.GetType().Name + ").");
            return null;
        }
    }
}
