/*
 * Find answers from a cache keyed by weight and italic, and runs Search on a miss. Search asks
 * fontconfig for each preferred family in turn and takes the first real match, then looks for
 * known file names in the font folders.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Zindle.Platform.Text;

/// <summary>
/// Finds font files on this system: fontconfig first, then the usual font folders. Returns null
/// when the machine has no usable font, and the caller falls back to a built-in one. Answers are
/// kept: each fontconfig question starts a process.
/// </summary>
public static class FontLocator
{
    /// <summary>
    /// A null answer is kept too, so a failed search is not repeated and a font installed later is
    /// not noticed.
    /// </summary>
    private static readonly ConcurrentDictionary<(FontWeight, bool), string?> found = new();

    /// <summary>
    /// Order is preference: the first family fontconfig really has wins, and each one missed costs
    /// another process.
    /// </summary>
    private static readonly string[] PreferredFamilies = ["Quicksand", "Nunito", "Noto Sans", "Open Sans", "DejaVu Sans", "Liberation Sans", "Arial", "Helvetica"];

    private static readonly string[] FontFolders =
    [
        "/usr/share/fonts", "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        "/System/Library/Fonts", "/Library/Fonts", @"C:\Windows\Fonts",
    ];

    public static string? Find(FontWeight weight, bool italic = false) => found.GetOrAdd((weight, italic), k => Search(k.Item1, k.Item2));

    private static string? Search(FontWeight weight, bool italic)
    {
        foreach (var family in PreferredFamilies)
        {
            var path = FromFontconfig(family, weight, italic);
            if (path != null) return path;
        }
        return FromFolders(weight, italic);
    }

    private static string? FromFontconfig(string family, FontWeight weight, bool italic)
    {
        // Bold italic Noto Sans gives "Noto Sans:bold:italic"; any weight other than Bold asks for
        // regular.
        string pattern = family + (weight == FontWeight.Bold ? ":bold" : ":regular") + (italic ? ":italic" : "");
        try
        {
            // The format puts the family names on the first output line and the file path on the
            // second, which the parsing below relies on.
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{family}\n%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) return null;
            var lines = output.Split('\n');
            if (lines.Length < 2) return null;
            // fc-match always answers something; keep it only when it is the family asked for.
            bool sameFamily = lines[0].Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase));
            return sameFamily && File.Exists(lines[1]) ? lines[1] : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception when fc-match cannot be started; null lets
            // Search go on to the next family and finally the folders.
            return null; // no fontconfig on this system
        }
    }

    private static string? FromFolders(FontWeight weight, bool italic)
    {
        string[] wanted = weight == FontWeight.Bold
            ? ["NotoSans-Bold.ttf", "DejaVuSans-Bold.ttf", "OpenSans-Bold.ttf", "arialbd.ttf", "Arial Bold.ttf"]
            : ["NotoSans-Regular.ttf", "DejaVuSans.ttf", "OpenSans-Regular.ttf", "arial.ttf", "Arial.ttf"];
        // Folders are the outer loop, so any wanted name in an earlier folder beats a
        // better-placed name in a later one.
        foreach (var folder in FontFolders)
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var name in wanted)
            {
                var hit = Directory.EnumerateFiles(folder, name, SearchOption.AllDirectories).FirstOrDefault();
                if (hit != null) return hit;
            }
        }
        return null;
    }
}
