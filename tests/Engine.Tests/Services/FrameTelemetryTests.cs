/*
 * Checks how telemetry turns frame times into one summary per interval. Most tests build a World
 * on a temporary data folder, call Start on its Telemetry service and run frames through the
 * world; the ring test has no folder and feeds RecordFrame directly. When the recorded time fills
 * the interval, a summary is stored in LastSummary, appended to the file if there is one, and its
 * name is passed to the upload callbacks. Frames run before Start do not count, so the order of
 * calls matters.
 */
using System.Globalization;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Services;

namespace DeepStrike.Engine.Tests.Services;

public sealed class FrameTelemetryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ds-telemetry-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test, so the folder deleted here belongs to one test
    /// alone.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void StartReportsStartedThenAlreadyRunningAndAFolderItCannotOpen()
    {
        var world = new World(new WorldOptions { DataDir = _dir });
        var t = world.Services.Telemetry;
        Assert.Equal(FrameTelemetry.Started, t.Start());
        Assert.Equal(FrameTelemetry.AlreadyRunning, t.Start());
        Assert.True(File.Exists(Path.Combine(_dir, FrameTelemetry.FileName)));

        // A file where the data folder should be: nothing can be opened beneath it.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "");
        var broken = new World(new WorldOptions { DataDir = Path.Combine(blocked, "data") });
        // A failed Start is told apart by its negative code; it leaves the service stopped and
        // logs an error instead of throwing.
        Assert.True(broken.Services.Telemetry.Start() < 0);
        Assert.False(broken.Services.Telemetry.IsRunning);
        Assert.Contains(broken.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Telemetry cannot open", StringComparison.Ordinal));
    }

    [Fact]
    public void EachMinuteOfRealTimeWritesOneSummaryAndCallsEveryUploadCallback()
    {
        var world = new World(new WorldOptions { DataDir = _dir });
        var t = world.Services.Telemetry;
        var uploads = new List<string>();
        var second = new List<string>();
        t.AddUploadCallback(uploads.Add);
        t.AddUploadCallback(second.Add);

        world.RunFrames(100, 0.02f); // not started yet: nothing counts
        Assert.Equal(0, t.PendingFrames);
        t.Start();

        // Frames of 10, 20 and 50 ms in a known mix, through the world (game time paused: real time still counts).
        world.Time.RequestScale(world, 0f);
        var expected = new List<float>();
        var seconds = 0.0;
        var i = 0;
        // The sum of float steps carries rounding error, so the loop allows a billionth of a
        // second when it compares with the full minute.
        while (seconds + 1e-9 < 60.0)
        {
            // Twenty frames make a cycle of ten at 10 ms, nine at 20 ms and one at 50 ms, 330 ms
            // in all, so the maximum must read 50.00.
            var dt = i % 20 == 19 ? 0.05f : i % 2 == 0 ? 0.01f : 0.02f;
            world.Step(dt);
            expected.Add(dt * 1000f);
            seconds += dt;
            i++;
        }
        Assert.Equal(["frametimes-000001"], uploads);
        Assert.Equal(uploads, second);
        Assert.Equal(0, t.PendingFrames);

        expected.Sort();
        var n = expected.Count;
        var median = n % 2 == 1 ? expected[n / 2] : (expected[n / 2 - 1] + expected[n / 2]) / 2f;
        // The 95th percentile is the nearest rank, turned into a zero-based index: 2400 frames
        // give rank 2280, index 2279.
        var p95 = expected[(int)Math.Ceiling(n * 0.95) - 1];
        var line = File.ReadAllLines(Path.Combine(_dir, FrameTelemetry.FileName)).Single();
        Assert.EndsWith(string.Create(CultureInfo.InvariantCulture,
            $" frametimes-000001 frames={n} median={median:0.00} p95={p95:0.00} max=50.00 ms"), line);

        // 2400 frames of 25 ms fill exactly one more minute, which shows that counting began again
        // from zero.
        world.RunFrames(2400, 0.025f);
        Assert.Equal(["frametimes-000001", "frametimes-000002"], uploads);
        Assert.Equal(2, File.ReadAllLines(Path.Combine(_dir, FrameTelemetry.FileName)).Length);
        Assert.Equal("frames=2400 median=25.00 p95=25.00 max=25.00 ms", t.LastSummary);
    }

    [Fact]
    public void MoreFramesThanTheRingHoldsAreCountedAndTheNewestMeasured()
    {
        var t = new World().Services.Telemetry; // no data folder: summaries stay in memory
        Assert.Equal(FrameTelemetry.Started, t.Start());
        // 5000 frames of 8 ms (40 s), a ring's worth of 1 ms frames (14.4 s), then one 6 s stall.
        for (var i = 0; i < 5000; i++) t.RecordFrame(0.008f);
        for (var i = 0; i < FrameTelemetry.Capacity; i++) t.RecordFrame(0.001f);
        Assert.Equal(0, t.UploadCount);
        // The time so far is 54.4 s, short of the 60 s interval; the stall brings it to 60.4 s and
        // sets off the summary. Had the 5000 older frames been measured, they would be about a
        // quarter of the total and p95 would read 8.00.
        t.RecordFrame(6f);
        Assert.Equal(1, t.UploadCount);
        // Every frame is counted, but the 8 ms frames gave way: only the newest ones are measured.
        Assert.Equal($"frames={5001 + FrameTelemetry.Capacity} median=1.00 p95=1.00 max=6000.00 ms", t.LastSummary);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var world = new World();
        var t = world.Services.Telemetry;
        var heard = 0;
        // The throwing callback is added first, so the second is heard only if the calls go on
        // after an exception.
        t.AddUploadCallback(_ => throw new InvalidOperationException("boom"));
        t.AddUploadCallback(_ => heard++);
        t.SummaryInterval = 1f;
        t.Start();
        // Ten frames of 0.1 s fill the shortened interval of one second once.
        world.RunFrames(10, 0.1f);
        Assert.Equal(1, heard);
        Assert.True(world.Log.AnyStartingWith("Telemetry upload callback threw"));
    }
}
