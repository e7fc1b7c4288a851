namespace Zindle.Workspace.Tests.Support;

/// <summary>The real clock moved by a settable offset, so that expiry is a test input rather than a wait.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    public TimeSpan Offset { get; set; }

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + Offset;

    public void Advance(TimeSpan by) => Offset += by;
}
