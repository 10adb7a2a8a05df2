using System.Diagnostics;

namespace Runtime.Tests.Rendering;

public sealed class FrameStatisticsTests
{
    [Fact]
    public void Each_stretch_reports_its_own_frame_rate_work_time_and_draw_calls()
    {
        var stats = new FrameStatistics(TimeSpan.FromSeconds(2));
        long ms = Stopwatch.Frequency / 1000, now = 1000 * ms;
        var lines = new List<string>();
        // 100 frames of 20 ms work back to back with 9 or 10 draw calls (2 of them the UI's), then 50 frames 40 ms apart
        // of 10 ms work each with 5 draw calls (1 the UI's).
        for (int i = 0; i < 150; i++)
        {
            bool paced = i >= 100;
            now += paced ? 40 * ms : 20 * ms;
            if (stats.Add(now, paced ? 10 * ms : 20 * ms, paced ? 5 : 9 + i % 2, paced ? 1 : 2, "High") is { } line) lines.Add(line);
        }
        Assert.Equal(
        [
            "Frame stats: 50.0 fps, 20.00 ms per frame, 10 draw calls (2 UI), quality High",
            // The wait for the pace counts in the frame rate but not in the work a frame takes.
            "Frame stats: 25.0 fps, 10.00 ms per frame, 5 draw calls (1 UI), quality High",
        ], lines);
    }
}
