using System.Diagnostics.CodeAnalysis;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;

namespace Zindle.Core.Nrbf;

/// <summary>
/// A record file in the storage folder. Saving replaces the file whole (temporary file, flush,
/// rename), so a crash or a full disk leaves the previous content. A file that exists but cannot
/// be decoded or mapped is moved aside as its name plus <see cref="DamagedSuffix"/>, logged once,
/// and read as absent, so the app goes on and the bytes stay for inspection.
/// </summary>
public static class NrbfFile
{
    public const string DamagedSuffix = ".damaged";

    private static readonly Lock Gate = new();
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads and maps the file. False when it is missing, unreadable or damaged. <paramref name="map"/>
    /// reports a file of the wrong shape by throwing <see cref="NrbfFormatException"/>.
    /// </summary>
    public static bool TryLoad<T>(StorageDirectory storage, string name, Func<NrbfObject, T> map, [MaybeNullWhen(false)] out T value)
    {
        value = default;
        string path = storage.PathOf(name);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return false;
            MakeOwnerOnly(path);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportOnce(path, $"{name} cannot be read ({e.GetType().Name}); going on without it.");
            return false;
        }

        try
        {
            value = map(NrbfReader.Read(bytes));
            return true;
        }
        catch (NrbfFormatException)
        {
            // The reason may quote bytes of the file, which can hold a token or cookie: not logged.
            SetAside(path, name);
            return false;
        }
    }

    /// <summary>Writes the file whole; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public static void Save(StorageDirectory storage, string name, NrbfObject root)
    {
        string path = storage.PathOf(name);
        AtomicFile.WriteAllBytes(path, NrbfWriter.Write(root));
        lock (Gate) Reported.Remove(path);
    }

    /// <summary>Removes the file if it is there.</summary>
    public static void Delete(StorageDirectory storage, string name) => storage.Delete(name);

    private static void SetAside(string path, string name)
    {
        try
        {
            File.Move(path, path + DamagedSuffix, overwrite: true);
            MakeOwnerOnly(path + DamagedSuffix);
            ReportOnce(path, $"{name} could not be decoded; kept as {name}{DamagedSuffix} and read as absent.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportOnce(path, $"{name} could not be decoded nor set aside ({e.GetType().Name}); read as absent.");
        }
    }

    /// <summary>Files an earlier version left open to others are closed to them before they are read.</summary>
    private static void MakeOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if ((File.GetUnixFileMode(path) & ~ownerOnly) != 0) File.SetUnixFileMode(path, ownerOnly);
    }

    private static void ReportOnce(string path, string line)
    {
        lock (Gate)
        {
            if (!Reported.Add(path)) return;
        }
        Log.Error(line);
    }
}
