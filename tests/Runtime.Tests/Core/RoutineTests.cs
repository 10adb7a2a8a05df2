/*
 * Pins down when routines resume, in frames, and what ends them. A test starts an iterator through
 * RoutineHost.Run, which carries it to its first yield at once, then moves time on with Step or
 * Run and compares counters, logs or frame numbers. Since the first step needs no frame, counts
 * come out as one plus the frames run. The last class covers a wait of NaN seconds and a log sink
 * used after it is closed.
 */
using System.Collections;
using Runtime;

namespace Runtime.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// The caller owns the returned runtime; a deconstructed tuple cannot be declared with using,
    /// so tests follow up with "using var _ = rt".
    /// </summary>
    private static (GameRuntime Rt, RoutineHost Host) Setup(float timeScale = 1f)
    {
        var rt = TestRuntime.Create();
        rt.Clock.TimeScale = timeScale;
        var host = new SceneObject("Host").AddComponent<RoutineHost>();
        return (rt, host);
    }

    /// <summary>
    /// Logs the frame in which each wait ended: if waits[0] ends in frame 2, the entry is
    /// "after0@2". A null in waits means one frame.
    /// </summary>
    private static IEnumerator Marks(List<string> log, params object?[] waits)
    {
        log.Add("begin");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"after{i}@{GameTime.FrameCount}");
        }
    }

    [Fact]
    public void The_first_step_runs_at_once_and_a_short_wait_resumes_in_the_next_frame_never_the_same()
    {
        var (rt, host) = Setup();
        using var _ = rt;
        var log = new List<string>();
        rt.Step(0.02f); // frame 1
        // The wait is far shorter than a 0.02 s frame, yet it must not end in frame 1, where it
        // began. The null after it then costs exactly one more frame.
        host.Run(Marks(log, new WaitSeconds(0.000002f), null));
        Assert.Equal(["begin"], log);
        rt.Step(0.02f); // frame 2
        Assert.Equal(["begin", "after0@2"], log);
        rt.Step(0.02f);
        Assert.Equal(["begin", "after0@2", "after1@3"], log);
    }

    [Theory]
    // wait of 1 s at 60 fps: scale 1 → 60 frames; scale 1.15 → ceil(1/(1.15/60)) = 53 frames
    [InlineData(1f, 60)]
    [InlineData(1.15f, 53)]
    public void Scaled_waits_run_faster_under_a_higher_time_scale(float scale, int expectedFrames)
    {
        var (rt, host) = Setup(scale);
        using var _ = rt;
        bool done = false;
        host.Run(Wait());
        IEnumerator Wait()
        {
            yield return new WaitSeconds(1f);
            done = true;
        }
        int frames = 0;
        // The cap of 200 frames turns a wait that never ends into a failed comparison instead of a
        // hanging test.
        while (!done && frames < 200)
        {
            rt.Step(1f / 60f);
            frames++;
        }
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale_while_scaled_ones_beside_them_do_not()
    {
        var (rt, host) = Setup(1.15f);
        using var _ = rt;
        long scaledAt = 0, realAt = 0;
        host.Run(Scaled());
        host.Run(Real());
        IEnumerator Scaled() { yield return new WaitSeconds(2f); scaledAt = GameTime.FrameCount; }
        IEnumerator Real() { yield return new WaitRealSeconds(2f); realAt = GameTime.FrameCount; }
        // 150 frames leave room for both waits; one that did not end would leave its variable at
        // 0.
        rt.Run(150, 0.02f);
        Assert.Equal(87, scaledAt);   // 2 / (0.02 × 1.15) = 86.96 → frame 87
        // 2 / 0.02 = 100 frames, with no factor of 1.15.
        Assert.Equal(100, realAt);
    }

    [Fact]
    public void One_real_time_wait_object_can_be_reused_for_a_repeating_beat()
    {
        var (rt, host) = Setup(1.15f);
        using var _ = rt;
        var beats = new List<long>();
        // The same object is yielded again and again, so the wait must be measured from each
        // yield. 0.5 / 0.02 gives 25 frames per beat, and the first beat is at frame 0 because Run
        // takes the first step before any frame. A deadline fixed at first use would already have
        // passed after frame 25, and the beats would then crowd together.
        var wait = new WaitRealSeconds(0.5f);
        host.Run(Beat());
        IEnumerator Beat()
        {
            while (true)
            {
                beats.Add(GameTime.FrameCount);
                yield return wait;
            }
        }
        rt.Run(100, 0.02f);
        Assert.Equal([0, 25, 50, 75, 100], beats);
    }

    [Fact]
    public void Routines_end_when_their_object_is_switched_off_or_destroyed_but_not_when_only_the_component_is_off()
    {
        var (rt, host) = Setup();
        using var _ = rt;
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }

        var r = host.Run(Tick());
        rt.Run(3);
        host.Enabled = false;
        rt.Run(3);
        // One tick at the start, three with the component on and three with it off: 1 + 3 + 3 = 7.
        Assert.Equal(7, ticks);
        Assert.False(r.IsFinished);

        // Switching off the object ends the routine for good, unlike switching off the component
        // above, so the count stays at 7 from here on.
        host.Object.SetActive(false);
        rt.Run(3);
        Assert.True(r.IsFinished);
        Assert.Equal(7, ticks);
        host.Object.SetActive(true);
        host.Enabled = true;
        rt.Run(3);
        Assert.Equal(7, ticks); // not resumed by switching back on

        var r2 = host.Run(Tick());
        SceneObject.Destroy(host.Object);
        rt.Run(3);
        Assert.True(r2.IsFinished);
    }

    [Fact]
    public void A_routine_stopped_by_handle_or_all_at_once_does_not_resume()
    {
        var (rt, host) = Setup();
        using var _ = rt;
        int a = 0, b = 0;
        IEnumerator A() { while (true) { a++; yield return null; } }
        IEnumerator B() { while (true) { b++; yield return null; } }
        var ra = host.Run(A());
        host.Run(B());
        host.StopRoutine(ra);
        rt.Run(2);
        // Each routine ticks once inside Run. A is stopped before a frame passes and stays at 1,
        // while B gains two frames and reaches 3.
        Assert.Equal((1, 3), (a, b));
        host.StopAllRoutines();
        rt.Run(2);
        Assert.Equal((1, 3), (a, b));
    }

    [Fact]
    public void Nested_routines_and_conditions_are_awaited()
    {
        var (rt, host) = Setup();
        using var _ = rt;
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer after inner");
            // The lambda captures the variable and not its value, so the change made by the test
            // below is seen when the condition is next checked.
            yield return new WaitUntil(() => flag);
            log.Add("flag");
        }
        host.Run(Outer());
        // Two frames are enough for the one-frame wait in Inner. Outer then stands at WaitUntil
        // with flag still false, so "flag" is not in the log yet.
        rt.Run(2);
        Assert.Equal(["inner", "inner done", "outer after inner"], log);
        flag = true;
        rt.Step(0.02f);
        Assert.Equal("flag", log[^1]);
    }

    [Fact]
    public void A_routine_started_by_name_runs_like_any_other()
    {
        using var rt = TestRuntime.Create();
        var c = new SceneObject("N").AddComponent<Named>();
        // The string must match the name of the iterator method in Named, which is private, so the
        // lookup has to find non-public methods. Renaming the method breaks this without a compile
        // error.
        c.StartRoutine("Countdown");
        rt.Run(3);
        Assert.Equal(3, c.Count);
    }

    private sealed class Named : Component
    {
        public int Count;

        private IEnumerator Countdown()
        {
            while (Count < 3)
            {
                // The yield comes before the increment, so the first step counts nothing and three
                // frames give exactly 3.
                yield return null;
                Count++;
            }
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        var (rt, host) = Setup();
        using var _ = rt;
        // The yield moves the throw out of Run and into the frame loop, where the runtime has to
        // catch it; otherwise rt.Run would throw here.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        var r = host.Run(Bad());
        rt.Run(2);
        Assert.True(r.IsFinished);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("routine broke"));
    }
}

public class RoutineEdgeTests
{
    [Fact]
    public void A_wait_of_not_a_number_seconds_ends_in_the_next_frame_instead_of_never()
    {
        using var rt = TestRuntime.Create();
        var host = new SceneObject("H").AddComponent<RoutineHost>();
        bool done = false;
        host.Run(Wait());
        System.Collections.IEnumerator Wait()
        {
            // Comparisons with NaN are false, so a plain test of elapsed time against this wait
            // would never succeed.
            yield return new WaitSeconds(float.NaN);
            done = true;
        }
        rt.Step(0.02f);
        Assert.True(done);
    }

    [Fact]
    public void Logging_to_a_closed_runtime_log_does_not_throw()
    {
        var path = Path.Combine(Path.GetTempPath(), "log-" + Guid.NewGuid().ToString("N") + ".log");
        var sink = new LogSink(path, console: false);
        sink.Info("before");
        sink.Dispose();
        sink.Error("after");
        // After Dispose the entry list still accepts messages, although the file is closed.
        Assert.Contains(sink.Entries, e => e.Message == "after");
        Assert.Contains("before", File.ReadAllText(path));
        File.Delete(path);
    }
}
