using Microsoft.Extensions.Hosting;

namespace Zindle.Workspace.Hosting;

/// <summary>
/// A host lifetime that leaves the process's signals alone: embedded in the game, the server must
/// not take over Ctrl+C or SIGTERM; the standalone program handles them itself.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
