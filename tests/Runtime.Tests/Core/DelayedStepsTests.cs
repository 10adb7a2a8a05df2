/*
 * Checks that DelayedSteps runs its action in the same frames as a timed routine with the same
 * delay. After every frame, Twin asks for both with a 2.5-second wait, and each side writes the
 * frame number on which it fired to its own list. The test runs 600 frames of uneven length and
 * then compares the two lists entry by entry.
 */
using System.Collections;

namespace Runtime.Tests.Core;

public class DelayedStepsTests
{
    /// <summary>Runs the schedule beside what it stands for: a real timed routine started after every frame.</summary>
    private sealed class Twin : Component
    {
        public readonly List<long> Scheduled = new(), Routines = new();
        private DelayedSteps? _schedule;

        protected internal override void OnCreated() => _schedule = new DelayedSteps(() => Scheduled.Add(GameTime.FrameCount));

        protected internal override void OnAfterFrame()
        {
            _schedule!.Schedule(this, 2.5f);
            StartRoutine(Delayed());
        }

        private IEnumerator Delayed()
        {
            yield return new WaitSeconds(2.5f);
            Routines.Add(GameTime.FrameCount);
        }
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(1.15f, 2)]
    [InlineData(0.5f, 3)]
    public void Steps_run_in_the_same_frames_as_a_routine_started_after_every_frame(float timeScale, int seed)
    {
        using var rt = TestRuntime.Create();
        rt.Clock.TimeScale = timeScale;
        var holder = new SceneObject("Car");
        var twin = holder.AddComponent<Twin>();
        var random = new Random(seed);
        for (int i = 0; i < 600; i++)
        {
            // Frames last between 8 and 53 ms, so due times fall at uneven points; the fixed seed
            // makes each case repeatable.
            rt.Step(0.008f + (float)random.NextDouble() * 0.045f);
            // The object is off for 20 frames while waits are pending, so both sides must also
            // treat a switch-off alike.
            if (i == 150) holder.SetActive(false);
            if (i == 170) holder.SetActive(true);
        }
        // Two empty lists would compare equal, so this first proves that plenty fired.
        Assert.True(twin.Routines.Count > 100);
        Assert.Equal(twin.Routines, twin.Scheduled);
    }
}
