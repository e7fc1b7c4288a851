/*
 * Puts a ManualClock into the process-wide AppClock.Source and checks that the Christmas test,
 * photo file name, "this month" flag and response date read it. The collection keeps the swap away
 * from tests running in parallel.
 */
using Zindle.Core;
using Zindle.Platform.Timing;
using Zindle.Records;
using Zindle.Server;

namespace Zindle.Tests.Core;

/// <summary>The app clock is process-wide, so these run alone: other tests read it for "now".</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppClockCollection
{
    public const string Name = "AppClock";
}

[Collection(AppClockCollection.Name)]
public class AppClockTests
{
    [Fact]
    public void DateDependentHelpersFollowTheAppClock()
    {
        var clock = new ManualClock(new DateTime(2026, 12, 24, 9, 0, 0));
        // The finally block puts this source back even when an assertion fails, so later tests do
        // not inherit the manual clock.
        var before = AppClock.Source;
        AppClock.Source = clock;
        try
        {
            Assert.True(ZindleGeneral.IsChristmas());
            Assert.Equal("profile-image-3-20261224090000", ZindleStrings.ProfilePhotoFileName(3));
            Assert.True(new Round { publishedDate = "2026-12-01T00:00:00.000Z" }.wasPublishedThisMonth);
            var response = new UserResponseWithScore(new Question(), new Round(), 100, 250, [""], 30);
            Assert.Equal(JsonHelper.dateToJson(clock.Now), response.score!.date);
            // Moving the same clock on changes the answer, so the date is read at each call.
            clock.Now = new DateTime(2027, 1, 1);
            Assert.False(ZindleGeneral.IsChristmas());
        }
        finally
        {
            AppClock.Source = before;
        }
    }
}
