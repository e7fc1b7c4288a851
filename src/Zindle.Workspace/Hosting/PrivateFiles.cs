using System.Runtime.InteropServices;

namespace Zindle.Workspace.Hosting;

/// <summary>
/// The data folder and its files are the running user's alone: the folder must be theirs (0700),
/// and every file is created 0600 from the start, never widened and narrowed afterwards.
/// </summary>
internal static partial class PrivateFiles
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder owner-only, or checks that an existing one is the user's own and narrows it.</summary>
    /// <exception cref="UnauthorizedAccessException">The folder (or the link that names it) belongs to someone else.</exception>
    public static void PrepareFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (!Directory.Exists(path)) Directory.CreateDirectory(path, FolderMode);
        if (OwnerOf(path, followLink: false) is { } linkOwner && linkOwner != CurrentUser()
            || OwnerOf(path, followLink: true) is { } owner && owner != CurrentUser())
            throw new UnauthorizedAccessException($"The data folder {path} belongs to another user; choose a folder of your own.");
        File.SetUnixFileMode(path, FolderMode);
    }

    /// <summary>Makes sure the file exists and is owner-only (for files that another library opens, such as the database).</summary>
    public static void Ensure(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            try
            {
                using var _ = new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode });
            }
            catch (IOException) when (File.Exists(path))
            {
            }
        }
        File.SetUnixFileMode(path, FileMode);
    }

    /// <summary>Writes the whole file, created 0600 (an older file of any mode is replaced).</summary>
    public static void Write(string path, string text)
    {
        File.Delete(path);
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
    }

    private static uint CurrentUser() => geteuid();

    /// <summary>The owning user id, or null where the platform cannot say (then only the mode is narrowed).</summary>
    private static uint? OwnerOf(string path, bool followLink)
    {
        if (!OperatingSystem.IsLinux()) return null;
        // statx has one layout on every Linux architecture, unlike stat.
        var buffer = new byte[256];
        var flags = followLink ? 0 : AtSymlinkNoFollow;
        if (statx(AtFdCwd, path, flags, StatxUid, buffer) != 0)
            throw new IOException($"The data folder {path} cannot be examined (error {Marshal.GetLastPInvokeError()}).");
        return BitConverter.ToUInt32(buffer, 20);
    }

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxUid = 0x8;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [LibraryImport("libc")]
    private static partial uint geteuid();
}
