/*
 * Runs a headless GameRunner through its closing phase and checks that a data folder has one
 * holder at a time. xUnit makes a new instance for each test case, so a case works in its own
 * temporary folder, which Dispose deletes afterwards. Runner loads a scene with a component that
 * counts updates, and the closing test reads that count to see that frames went on.
 */
using System.Diagnostics;
using Zindle.Platform.Device;
using Zindle.Platform.Hosting;

namespace Zindle.Platform.Tests.Hosting;

/// <summary>The end of a run: frames go on briefly for work in flight, and one process holds a data folder.</summary>
public sealed class GameRunnerCloseTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zindle-close-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private sealed class FrameCounter : Zindle.Platform.Scenes.Component
    {
        public int Frames;

        protected internal override void Update(float dt) => Frames++;
    }

    private GameRunner Runner(out FrameCounter counter)
    {
        var runner = new GameRunner(LaunchOptions.Parse(["--headless", "--data-dir", Path.Combine(dir, "data")]), new AppInfo("app.zindle.test", "Zindle", "1.0"));
        var c = new FrameCounter();
        runner.Host.Register("Counting", s => s.CreateNode("counter").AddComponent(c));
        runner.Host.LoadSceneNow("Counting");
        counter = c;
        return runner;
    }

    /// <summary>
    /// Work of 0.3 s lets the loop end soon after it finishes, work of 10 s is cut off after
    /// roughly 1.5 s, and with no work the loop ends almost at once.
    /// </summary>
    [Theory]
    [InlineData(0.3, 0.25, 1.0)]
    [InlineData(10, 1.45, 1.95)]
    [InlineData(0, 0, 0.3)]
    public void Closing_runs_frames_while_work_is_in_flight_for_at_most_the_grace(double workSeconds, double atLeast, double atMost)
    {
        using var runner = Runner(out var counter);
        var clock = Stopwatch.StartNew();
        runner.WorkInFlight = () => clock.Elapsed.TotalSeconds < workSeconds;
        // Quitting before the loop starts means that the time measured is that of closing alone.
        runner.Quit();

        Assert.Equal(0, runner.RunLoop());

        Assert.InRange(clock.Elapsed.TotalSeconds, atLeast, atMost);
        if (workSeconds > 0) Assert.True(counter.Frames > 5, $"{counter.Frames} frames: answers arrive on frames");
    }

    [Fact]
    public void A_data_folder_is_held_by_one_holder_until_it_lets_go()
    {
        var storage = new StorageDirectory(Path.Combine(dir, "data"));
        using (var first = StorageLock.TryTake(storage))
        {
            Assert.NotNull(first);
            Assert.Null(StorageLock.TryTake(storage));
            // A second StorageDirectory on the same path is refused too, so the hold goes with the
            // folder and not with the object.
            Assert.Null(StorageLock.TryTake(new StorageDirectory(Path.Combine(dir, "data"))));
            Assert.NotNull(StorageLock.TryTake(new StorageDirectory(Path.Combine(dir, "other"))));
        }
        using var again = StorageLock.TryTake(storage);
        Assert.NotNull(again);
    }
}
