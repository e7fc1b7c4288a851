namespace Zindle.Platform.Device;

/// <summary>
/// Holds a storage folder for one process, so that a second copy of the game cannot overwrite the
/// first one's files. The lock is the operating system's on an open file, released when the
/// process ends however it ends: a killed game never leaves the folder locked.
/// </summary>
public sealed class StorageLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly FileStream stream;

    private StorageLock(FileStream stream) => this.stream = stream;

    /// <summary>The folder's lock, or null when another process holds it.</summary>
    public static StorageLock? TryTake(StorageDirectory storage)
    {
        try
        {
            return new StorageLock(new FileStream(storage.PathOf(FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
