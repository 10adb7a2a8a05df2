/*
 * Checks that content fetched from the server as bundles equals what the game's own code builds.
 * ContentRig supplies a server, a client and a runtime; a test loads a bundle through the rig's
 * loader and compares the result with the code-built object, scene or clip. TreeComparer lists the
 * differences between two object trees, so an empty list means they match. The back control test
 * goes further and uses the downloaded scene as a player would.
 */
using Game.Tests.Vehicles;
using Runtime;

namespace Game.Tests.Content;

public class BundleRoundTripTests
{
    /// <summary>
    /// The two display models have templates of their own; another key, such as "VARNEK_ORRIN", is
    /// treated as a vehicle item.
    /// </summary>
    private static Template CodeTemplate(string key) => key switch
    {
        ShowcaseVehicles.MenuModelKey => ShowcaseVehicles.MenuModel,
        ShowcaseVehicles.ShowcaseModelKey => ShowcaseVehicles.ShowcaseModel,
        _ => ShowcaseVehicles.ForItem(key),
    };

    [Theory]
    [InlineData(ShowcaseVehicles.MenuModelKey)]
    [InlineData(ShowcaseVehicles.ShowcaseModelKey)]
    [InlineData("VARNEK_ORRIN")]
    [InlineData("HOLMARK_BRACKEN")]
    public void A_vehicle_bundle_from_the_server_builds_the_tree_its_code_template_builds(string key)
    {
        using var rig = ContentRig.Start();
        var (fromCode, fromBundle) = rig.MakeBesideCode(key, CodeTemplate(key));
        // Compared once both are created, before a physics step could push the two cars standing in one place apart.
        Assert.Empty(TreeComparer.Differences(fromCode, fromBundle));

        // What the car needs at run time came back as the game's own things, not copies of them.
        var car = fromBundle.GetComponent<BikesController>()!;
        rig.Runtime.Invoke(() => Assert.Same(VehicleResources.Shared, car.Drive.inputActions));
        var paint = fromBundle.GetComponent<VehicleMaterial>()!;
        Assert.Equal(["Body", "Cabin"], paint._renderer.Select(r => r.Object.Name));
        // The renderers must be children of this very copy; a reference left pointing into the
        // template or another car would fail here.
        Assert.All(paint._renderer, r => Assert.Same(fromBundle, r.Object.Transform.Parent!.Object));
        Assert.Equal(4, fromBundle.GetComponentsInChildren<WheelCollider>().Length);
        // Only the item vehicles carry the "Player" tag: "HOLMARK_BRACKEN" has it, while the menu
        // and showcase models are untagged.
        Assert.Equal(key is ShowcaseVehicles.MenuModelKey or ShowcaseVehicles.ShowcaseModelKey ? Tags.Untagged : "Player", fromBundle.Tag);
        Assert.Equal(key, fromBundle.Name);
    }

    [Fact]
    public void The_race_queue_bundle_builds_the_scene_its_code_builds()
    {
        using var rig = ContentRig.Start();
        var op = rig.Invoke(() => rig.Loader.LoadScene(RaceQueueScene.Key));
        Assert.True(rig.StepUntil(() => op.IsDone), "the load finished");
        Assert.True(op.Status == ContentStatus.Succeeded, op.Error?.Message);
        Assert.Equal(RaceQueueScene.Name, rig.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(-1, rig.Runtime.Scenes.ActiveScene.BuildIndex);
        var downloaded = rig.Runtime.Scenes.ActiveScene.Roots.ToList();

        // The code-built scene gets its own runtime, so loading it does not replace the downloaded
        // scene it is compared with.
        using var code = GameSetup.CreateHeadless();
        code.Scenes.Register("QueueFromCode", RaceQueueScene.Build);
        code.Invoke(() => code.Scenes.LoadNow("QueueFromCode"));
        // Both scenes run three frames before the comparison, so what their components set up in
        // the first frames is compared as well.
        code.Run(3);
        rig.Runtime.Run(3);
        var built = code.Scenes.ActiveScene.Roots.ToList();
        // Equal name sequences also mean equal counts, which lets the loop below pair the roots by
        // index.
        Assert.Equal(built.Select(r => r.Name), downloaded.Select(r => r.Name));
        for (int i = 0; i < built.Count; i++) { var d = TreeComparer.Differences(built[i], downloaded[i]); Assert.True(d.Count == 0, string.Join("\n", d)); }
        Assert.Single(downloaded, r => r.GetComponent<HostGame>() is not null);
        Assert.Contains(downloaded.SelectMany(r => r.GetComponentsInChildren<TextLabel>()), l => l.Text == RaceQueueScene.SearchingText);
    }

    [Fact]
    public void The_downloaded_race_queue_has_a_live_back_control_that_returns_to_the_menu_before_the_race_opens()
    {
        using var rig = ContentRig.Start();
        var op = rig.Invoke(() => rig.Loader.LoadScene(RaceQueueScene.Key));
        Assert.True(rig.StepUntil(() => op.IsDone && rig.Runtime.Scenes.ActiveSceneName == RaceQueueScene.Name), "the queue opened");
        rig.Runtime.Run(3);
        var backs = rig.Invoke(() => SceneObject.Find("QueueCanvas/Header")!.Transform.Children
            .Where(c => c.Object.Name == "Back" && !c.Object.IsDestroyed).Select(c => c.Object.GetComponent<Button>()!).ToList());
        // Exactly one live control is allowed. Destroyed ones were filtered out above, so a
        // leftover duplicate that is still alive fails here.
        var back = Assert.Single(backs);
        // One handler, not two: a bundle that stored the wiring while the component added it again
        // would act twice on a click.
        Assert.Equal(1, back.Clicked.Count);
        Assert.True(back.StateChanged.Count > 0, "the back control paints its states");

        rig.Invoke(() =>
        {
            back.Clicked.Raise();
            return true;
        });
        Assert.True(rig.StepUntil(() => rig.Runtime.Scenes.ActiveSceneName == MainMenuScene.Name), "the menu opened");
        // the queue's starter went with its scene: the race never opens
        rig.Runtime.RunFor(HostGame.Delay + 1f);
        Assert.Equal(MainMenuScene.Name, rig.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_click_sounds_come_back_sample_for_sample()
    {
        using var rig = ContentRig.Start();
        var up = rig.Invoke(() => rig.Loader.LoadClip(UiSounds.ButtonUpKey));
        var down = rig.Invoke(() => rig.Loader.LoadClip(UiSounds.ButtonDownKey));
        // Both loads are started before the wait, so they may run side by side.
        Assert.True(rig.StepUntil(() => up.IsDone && down.IsDone));
        // The sample arrays are compared element by element, so a lossy encoding or a cut end
        // would fail.
        Assert.Equal(UiSounds.ButtonUp().Samples, up.Result!.Samples);
        Assert.Equal(UiSounds.ButtonDown().Samples, down.Result!.Samples);
        Assert.Equal(44100, up.Result.SampleRate);
    }
}
