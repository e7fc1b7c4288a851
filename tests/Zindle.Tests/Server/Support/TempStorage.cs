using Zindle.Platform.Device;

namespace Zindle.Tests.Server.Support;

/// <summary>A private storage folder of its own for one test, removed afterwards.</summary>
internal sealed class TempStorage : IDisposable
{
    public TempStorage() => Directory = new StorageDirectory(Path.Combine(Path.GetTempPath(), "zindle-test-" + Guid.NewGuid().ToString("N")));

    public StorageDirectory Directory { get; }

    public void Dispose()
    {
        try { System.IO.Directory.Delete(Directory.Root, recursive: true); } catch (IOException) { }
    }
}
