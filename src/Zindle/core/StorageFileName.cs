namespace Zindle.Core;

/// <summary>Turns outside text (a user name, a picture name) into one file name of the storage folder.</summary>
public static class StorageFileName
{
    /// <summary>
    /// Separators and characters no file name may hold become "_", and "." or ".." become
    /// underscores, so the name cannot reach outside the folder. Ordinary names come out unchanged,
    /// so files stored earlier are still found.
    /// </summary>
    public static string Component(string name)
    {
        if (name is "." or "..") return new string('_', name.Length);
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] is '/' or '\\' || Array.IndexOf(invalid, chars[i]) >= 0) chars[i] = '_';
        return new string(chars);
    }
}
