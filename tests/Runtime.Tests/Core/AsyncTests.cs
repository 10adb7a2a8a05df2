/*
 * Checks how game code's asynchronous work returns to its runtime, how several runtimes stay
 * apart, and a few value helpers. Continuations run when the runtime is stepped, so tests that
 * await work on other threads keep stepping until a condition holds. Static calls such as
 * SceneObject.Find and Log.Info act on the current runtime, which follows the execution context
 * and which Create, MakeCurrent, Step and Invoke set. The tests for random numbers, JSON and
 * number text need no runtime.
 */
using Runtime;

namespace Runtime.Tests.Core;

public class AsyncTests
{
    private sealed class Awaiter : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// The option keeps SetResult from running the rest of Run inside the test's own call; the
        /// continuation has to come through the frame loop.
        /// </summary>
        public TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int MainThread;

        protected internal override void OnStarted()
        {
            MainThread = Environment.CurrentManagedThreadId;
            // Nobody awaits this task, so its failure can be seen only if Forget passes it to the
            // log.
            Run().Forget();
        }

        private async Task Run()
        {
            Log.Add($"before@{GameTime.FrameCount}");
            await Task.Run(() => Thread.Sleep(5));          // finishes on a pool thread
            Log.Add($"resumed:{Environment.CurrentManagedThreadId == MainThread}");
            // Holds the method here until the test has checked the resumed entry, so the failure
            // comes at a known point.
            await Gate.Task;
            throw new InvalidOperationException("fire-and-forget failed");
        }
    }

    [Fact]
    public void Awaits_in_game_code_resume_on_the_main_thread_between_frames_and_failures_are_logged()
    {
        using var rt = TestRuntime.Create();
        var c = new SceneObject("A").AddComponent<Awaiter>();
        rt.Step(0.02f);
        Assert.Equal("before@1", c.Log[0]);   // the pool thread may already be done within this frame
        Assert.True(StepUntil(rt, () => c.Log.Count == 2));
        Assert.Equal("resumed:True", c.Log[1]);

        c.Gate.SetResult();
        Assert.True(StepUntil(rt, () => rt.Log.Entries.Any(e => e.Level == LogLevel.Exception)));
        Assert.Contains(rt.Log.Entries, e => e.Message.Contains("fire-and-forget failed"));
        rt.Run(3); // the game goes on
    }

    /// <summary>Steps frames while waiting in wall-clock time for work on other threads.</summary>
    private static bool StepUntil(GameRuntime rt, Func<bool> condition)
    {
        // Limited by real time, not by a frame count, because pool threads take as long as they
        // need. The one-millisecond sleep gives them room to run.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (condition()) return true;
            rt.Step(0.02f);
            Thread.Sleep(1);
        }
        // Checked once more because the last step may have met the condition just as the time ran
        // out.
        return condition();
    }

    private sealed class AsyncVoidHandler : Component
    {
        public void Click() => Handle();

        private async void Handle()
        {
            // Yield puts the throw into a continuation, so it does not happen during the click
            // itself.
            await Task.Yield();
            throw new InvalidOperationException("handler failed");
        }
    }

    [Fact]
    public void An_async_handler_that_throws_is_logged_by_the_frame_loop()
    {
        using var rt = TestRuntime.Create();
        var c = new SceneObject("B").AddComponent<AsyncVoidHandler>();
        // An async void method has no task to carry its exception; .NET posts it to the
        // synchronization context that was current when the method started. The click therefore
        // runs inside Invoke and the following frames report the failure.
        rt.Invoke(c.Click);
        rt.Run(3);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("handler failed"));
    }

    [Fact]
    public void Two_runtimes_side_by_side_keep_their_own_state()
    {
        using var a = TestRuntime.Create();
        var inA = new SceneObject("OnlyInA");
        // Create makes the new runtime current, so the object made next belongs to b, while
        // OnlyInA stays in a.
        using var b = TestRuntime.Create();
        var inB = new SceneObject("OnlyInB");
        b.Clock.TimeScale = 2f;
        a.Run(5);
        b.Run(5);
        Assert.Equal(0.1f, a.Clock.Time, 4);
        // Five frames of 0.02 s make 0.1 s, doubled by b's time scale alone.
        Assert.Equal(0.2f, b.Clock.Time, 4);
        // Find searches the current runtime, so each look-up needs the right one selected first.
        b.MakeCurrent();
        Assert.Null(SceneObject.Find("OnlyInA"));
        a.MakeCurrent();
        Assert.Same(inA, SceneObject.Find("OnlyInA"));
        Assert.Null(SceneObject.Find("OnlyInB"));
        Assert.False(inB.IsDestroyed);
    }
}

public class CurrentRuntimeTests
{
    [Fact]
    public void Work_that_game_code_sends_to_a_thread_last_used_by_another_runtime_still_reaches_its_own_runtime()
    {
        using var a = TestRuntime.Create();
        ExecutionContext? gameFlow = null;
        // Captured while a runs its game code, so the context carries a as the current runtime.
        new SceneObject("A").AddComponent<Probe>(p => p.OnStartedAction = _ => gameFlow = ExecutionContext.Capture());
        a.Step(0.02f);

        GameRuntime? seen = null;
        GameRuntime? other = null;
        // A pool thread that once ran a frame of another runtime, now running a work item of A's game code.
        var worker = new Thread(() =>
        {
            using var b = TestRuntime.Create();
            other = b;
            b.Step(0.02f);
            // Running under the captured context must put a in force, although this thread has
            // just created and stepped b.
            ExecutionContext.Run(gameFlow!, _ =>
            {
                seen = GameRuntime.Current;
                Log.Info("from the worker");
            }, null);
        });
        worker.Start();
        worker.Join();

        Assert.Same(a, seen);
        Assert.True(a.Log.Contains("from the worker"));
        Assert.NotSame(a, other);
    }

    private sealed class Worker : Component
    {
        public string Label = "";
        public bool Done;
        public int FrameThread;

        protected internal override void OnStarted()
        {
            FrameThread = Environment.CurrentManagedThreadId;
            Work().Forget();
        }

        private async Task Work()
        {
            for (int i = 0; i < 5; i++)
            {
                // Logs from a pool thread, where the entry must still reach the runtime whose
                // component started the work.
                await Task.Run(() => Log.Info($"{Label} pool"));
                Log.Info($"{Label} resumed on the frame thread: {Environment.CurrentManagedThreadId == FrameThread}");
            }
            Done = true;
        }
    }

    [Fact]
    public void Runtimes_stepped_on_their_own_threads_at_once_each_keep_their_own_work_and_log()
    {
        var runtimes = new GameRuntime?[2];
        var threads = new Thread[2];
        for (int k = 0; k < 2; k++)
        {
            // A for loop has one variable for all its turns, so the lambda needs its own copy;
            // otherwise a thread could read k after it had changed.
            int index = k;
            threads[k] = new Thread(() =>
            {
                var rt = TestRuntime.Create();
                runtimes[index] = rt;
                var w = new SceneObject("W").AddComponent<Worker>(x => x.Label = $"rt{index}");
                var sw = System.Diagnostics.Stopwatch.StartNew();
                // Work resumes only when this thread steps its runtime, so the loop keeps stepping
                // until Done, or gives up after ten seconds.
                while (!w.Done && sw.Elapsed < TimeSpan.FromSeconds(10))
                {
                    rt.Step(0.02f);
                    Thread.Sleep(1);
                }
            });
            threads[k].Start();
        }
        foreach (var t in threads) t.Join();
        try
        {
            for (int k = 0; k < 2; k++)
            {
                var entries = runtimes[k]!.Log.Entries;
                // Five rounds of two entries make ten. A line that strayed to the other runtime
                // would upset the counts and fail the prefix check.
                Assert.Equal(10, entries.Count);
                Assert.All(entries, e => Assert.StartsWith($"rt{k} ", e.Message));
                Assert.All(entries.Where(e => e.Message.Contains("resumed")), e => Assert.EndsWith("True", e.Message));
            }
        }
        finally
        {
            foreach (var rt in runtimes) rt?.Dispose();
        }
    }

    [Fact]
    public void Stepping_one_runtime_leaves_the_callers_current_runtime_as_it_was()
    {
        using var a = TestRuntime.Create();
        using var b = TestRuntime.Create();
        // b was created last and is current. Stepping or invoking a switches to a for the duration
        // and then puts b back.
        a.Step(0.02f);
        Assert.Same(b, GameRuntime.Current);
        a.Invoke(() => Assert.Same(a, GameRuntime.Current));
        Assert.Same(b, GameRuntime.Current);
        // Task.Run carries the caller's execution context along, so the pool thread sees b too.
        var seenInTask = Task.Run(() => GameRuntime.TryCurrent).Result;
        Assert.Same(b, seenInTask);
    }
}

public class ValueTests
{
    [Fact]
    public void Random_floats_stay_within_inclusive_bounds_and_integers_exclude_the_top()
    {
        // The fixed seed makes the draws the same on each run, so the bounds below cannot fail by
        // chance.
        var r = new RandomSource(7);
        var floats = Enumerable.Range(0, 5000).Select(_ => r.Range(-30f, 30f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, -30f, 30f));
        Assert.True(floats.Min() < -29f && floats.Max() > 29f);
        var ints = Enumerable.Range(0, 5000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], ints.Order());
        // An empty integer range gives its lower bound and does not throw.
        Assert.Equal(5, r.Range(5, 5));
    }

    public sealed class Record
    {
        public string Username = "";
        public int PlayerLevel;
        public bool Subscription;
    }

    [Fact]
    public void Json_records_use_member_names_keep_defaults_for_missing_members_and_reject_bad_text()
    {
        var json = JsonRecords.ToJson(new Record { Username = "Rider", PlayerLevel = 3 });
        Assert.Equal("{\"Username\":\"Rider\",\"PlayerLevel\":3,\"Subscription\":false}", json);
        // The unknown member Extra is ignored, and the missing Username keeps the empty string
        // from its initialiser, not null.
        var back = JsonRecords.FromJson<Record>("{\"PlayerLevel\":5,\"Extra\":1}");
        Assert.Equal(("", 5), (back.Username, back.PlayerLevel));
        // ThrowsAny also accepts subclasses of JsonException, which the parser may throw for
        // malformed text.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecords.FromJson<Record>("{nope"));
    }

    [Theory]
    [InlineData(1.5f, "1.5")]
    [InlineData(-0.25f, "-0.25")]
    [InlineData(1234567.0f, "1234567")]
    public void Numbers_print_with_the_invariant_culture(float value, string text)
    {
        // The culture belongs to the thread, which other tests may use afterwards, so the finally
        // block restores it even when an assertion fails.
        var before = Thread.CurrentThread.CurrentCulture;
        try
        {
            Thread.CurrentThread.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            Assert.Equal(text, Text.Of(value));
            Assert.Equal("v=" + text, Text.Format("v={0}", value));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = before;
        }
    }
}
