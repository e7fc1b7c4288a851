using Zindle.Platform.Timing;

namespace Zindle.Core;

/// <summary>
/// The game's clock as a <see cref="TimeProvider"/>, for the embedded workspace: its today is the
/// game's (<c>--date</c> and a script's <c>set-date</c> included), so the demo's rounds, answers
/// and statistics agree with what the game shows.
/// </summary>
public sealed class GameTimeProvider(IClock clock) : TimeProvider
{
    public override DateTimeOffset GetUtcNow()
    {
        var local = DateTime.SpecifyKind(clock.Now, DateTimeKind.Unspecified);
        return new DateTimeOffset(local, LocalTimeZone.GetUtcOffset(local)).ToUniversalTime();
    }
}
