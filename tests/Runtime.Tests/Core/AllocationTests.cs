/*
 * Guards the rule that a settled frame makes no garbage, even with look-ups, activity changes, a
 * waiting routine and a hundred other components. The test builds the scene, warms it up, then
 * compares the thread's allocation counter before and after fifty frames. Busy counts its
 * successful look-ups, so the test also proves that the work was really done.
 */
using System.Collections;
using Runtime;

namespace Runtime.Tests.Core;

public class AllocationTests
{
    /// <summary>What game code commonly does every frame: look-ups below and by path, and blinking an object.</summary>
    private sealed class Busy : Component
    {
        public SceneObject? Blinker;
        public int Found;

        protected internal override void OnFrame()
        {
            // The Counter on Hips is always active, so this look-up succeeds whether or not the
            // blinker is on in this frame.
            if (GetComponentInChildren<Counter>() is not null) Found++;
            if (Transform.Find("Armature/Hips") is not null) Found++;
            if (SceneObject.Find("/Rider/Armature/Hips") is not null) Found++;
            if (SceneObject.FindWithTag("Player") is not null) Found++;
            if (SceneObject.FindFirstOfType<Counter>() is not null) Found++;
            Blinker!.SetActive(!Blinker.ActiveSelf);
        }
    }

    [Fact]
    public void A_running_frame_allocates_nothing()
    {
        using var rt = TestRuntime.Create();
        var rider = new SceneObject("Rider") { Tag = "Player" };
        var armature = new SceneObject("Armature");
        armature.Transform.SetParent(rider.Transform, keepWorldPose: false);
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(armature.Transform, keepWorldPose: false);
        hips.AddComponent<Counter>();
        var blinker = new SceneObject("Blinker");
        blinker.Transform.SetParent(armature.Transform, keepWorldPose: false);
        blinker.AddComponent<Counter>();
        var busy = rider.AddComponent<Busy>(b => b.Blinker = blinker);
        // One wait object is shared by all turns of the loop; creating it inside Beat would
        // allocate on each turn.
        var wait = new WaitSeconds(0.05f);
        IEnumerator Beat() { while (true) yield return wait; }
        new SceneObject("Host").AddComponent<RoutineHost>().Run(Beat());
        for (int i = 0; i < 100; i++) new SceneObject($"O{i}").AddComponent<Counter>();
        // First-time costs, such as compiling methods and growing buffers, must fall before the
        // measurement.
        rt.Run(20);

        // The counter covers this thread alone, so other tests running at the same time do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Run(50);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Five look-ups in each of 20 + 50 frames make 350; a lower count would mean that one of
        // them had failed.
        Assert.Equal(70 * 5, busy.Found);
    }
}
