/*
 * Exercises ContentLoader the way components call it, with a real server behind it: clips, copies
 * of models and scenes. An operation starts inside Invoke, and StepUntil then runs frames until it
 * is done; WaitUntilDone instead blocks within the current frame. The tests check when an
 * operation completes, what a second request reuses and what a cancelled load leaves behind.
 */
using System.Numerics;
using Runtime;

namespace Game.Tests.Content;

/// <summary>The content layer's operations as the game's components use them, against the real server.</summary>
public class ContentLayerTests
{
    [Fact]
    public void A_click_sound_loads_within_the_frame_that_asks_for_it_and_then_from_memory()
    {
        using var rig = ContentRig.Start();
        long frame = rig.Runtime.FrameCount;
        var first = rig.Invoke(() =>
        {
            var op = rig.Loader.LoadClip(UiSounds.ButtonUpKey);
            // Blocks inside the frame until the clip is there, which the unchanged FrameCount
            // below confirms.
            op.WaitUntilDone();
            return op;
        });
        Assert.Equal(frame, rig.Runtime.FrameCount);
        Assert.Equal(ContentStatus.Succeeded, first.Status);
        Assert.Equal(UiSounds.ButtonUp().Samples.Length, first.Result!.Samples.Length);

        var again = rig.Invoke(() => rig.Loader.LoadClip(UiSounds.ButtonUpKey));
        Assert.True(again.IsDone);
        // The second request returns the same clip object, and its download fraction stays 0
        // because nothing was fetched for it.
        Assert.Same(first.Result, again.Result);
        Assert.Equal(0f, again.DownloadFraction);
        rig.Runtime.Run(3);
        Assert.DoesNotContain(rig.Runtime.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_copy_under_a_stand_takes_the_models_pose_as_an_offset_and_a_second_copy_is_made_at_once()
    {
        using var rig = ContentRig.Start();
        var stand = rig.Invoke(() =>
        {
            var s = new SceneObject("Stand");
            // The stand is moved and turned so that local and world poses differ. The car's local
            // position must be (0, RideHeight, 0), which puts it at (10, 2 + RideHeight, -4) in
            // the world, as a turn about the vertical axis leaves a vertical offset alone.
            s.Transform.SetPositionAndRotation(new Vector3(10f, 2f, -4f), MathUtil.Euler(0f, 90f, 0f));
            return s;
        });
        var op = rig.Invoke(() => rig.Loader.CreateCopy("KRESTOR_TALVEN", stand.Transform));
        // The first copy needs a download, so it cannot be done yet; the second finds the template
        // in memory and is done on return.
        Assert.False(op.IsDone);
        Assert.True(rig.StepUntil(() => op.IsDone));
        var car = op.Result!;
        Assert.Same(stand.Transform, car.Transform.Parent);
        Assert.Equal(new Vector3(0f, CarTemplate.RideHeight, 0f), car.Transform.LocalPosition);
        Assert.Equal("Player", car.Tag);
        Assert.NotNull(car.GetComponent<VehicleMaterial>());

        var second = rig.Invoke(() => rig.Loader.CreateCopy("KRESTOR_TALVEN"));
        Assert.True(second.IsDone);
        Assert.Null(second.Result!.Transform.Parent);
        Assert.Equal(2, rig.Loader.TrackedCopies.Count);
    }

    [Fact]
    public void A_scene_load_reports_its_completion_once_the_scene_is_active()
    {
        using var rig = ContentRig.Start();
        string? activeWhenNotified = null;
        var op = rig.Invoke(() =>
        {
            var o = rig.Loader.LoadScene(RaceQueueScene.Key);
            // The handler is attached in the same call that starts the load, before a frame can
            // complete it, and records the scene active at that very moment.
            o.Completed += h => activeWhenNotified = rig.Runtime.Scenes.ActiveSceneName;
            return o;
        });
        Assert.True(rig.StepUntil(() => op.IsDone));
        Assert.Equal(RaceQueueScene.Name, activeWhenNotified);
        Assert.Equal(RaceQueueScene.Name, op.Result!.Name);
        Assert.Equal(100, op.Priority);
    }

    [Fact]
    public void A_cancelled_scene_load_never_replaces_the_scene()
    {
        using var rig = ContentRig.Start();
        // Delays one bundle request by 200 ms, so the download is still under way when Cancel is
        // called two frames later.
        rig.Server.Faults.Set("content.bundle", new CloudServer.FaultRule { Delay = TimeSpan.FromMilliseconds(200), Count = 1 });
        rig.Runtime.Scenes.Register("Menu", () => new SceneObject("MenuRoot"));
        rig.Runtime.Invoke(() => rig.Runtime.Scenes.LoadNow("Menu"));
        var op = rig.Invoke(() => rig.Loader.LoadScene(RaceQueueScene.Key));
        rig.Runtime.Run(2);
        rig.Runtime.Invoke(op.Cancel);
        Assert.True(op.IsDone);
        Assert.Equal(ContentStatus.Failed, op.Status);
        // The condition never holds, so this simply runs frames for 0.6 s of real time, three
        // times the delay. An answer that arrives after the cancel thus has time to do harm.
        rig.StepUntil(() => false, 0.6);
        Assert.Equal("Menu", rig.Runtime.Scenes.ActiveSceneName);
        Assert.DoesNotContain(rig.Runtime.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
