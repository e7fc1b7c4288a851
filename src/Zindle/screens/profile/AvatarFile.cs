using Zindle.Core;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;

namespace Zindle.Screens.Profile;

/// <summary>
/// The avatar file on the device. A new picture replaces the old one in an order that never
/// leaves the member without one: the new file is written whole first, then its name recorded,
/// and only then is the old file removed.
/// </summary>
public static class AvatarFile
{
    public const string MetaSuffix = ".meta";

    /// <summary>Test seam: writes a file atomically.</summary>
    public static Action<string, byte[]> Write { get; set; } = (path, bytes) => AtomicFile.WriteAllBytes(path, bytes);

    /// <summary>Stores <paramref name="png"/> as the avatar named <paramref name="name"/>; false (and nothing changed) when it cannot be written.</summary>
    public static bool Replace(GameManager game, string name, byte[] png)
    {
        string oldPath = game.photoFilePath;
        string newPath = game.PhotoFilePathFor(name);
        try
        {
            Write(newPath, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The new picture could not be stored ({e.GetType().Name}); the old one stays.");
            return false;
        }
        game.UpdateProfilePhotoFileName(name);
        if (!string.Equals(oldPath, newPath, StringComparison.Ordinal)) DeleteWithMeta(oldPath);
        return true;
    }

    /// <summary>Removes a stored picture and its ".meta" companion.</summary>
    public static void DeleteWithMeta(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            if (File.Exists(path + MetaSuffix)) File.Delete(path + MetaSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"A stored picture could not be deleted ({e.GetType().Name}).");
        }
    }
}
