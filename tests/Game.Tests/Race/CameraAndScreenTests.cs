/*
 * Drives the camera, menu and pawn components through whole frames and checks what they leave
 * behind in the scene. Each test hands a build callback to RaceRig, which runs it while loading
 * its own scene, so the locals assigned in the callback are filled once the constructor returns.
 * From then on time moves only when the test asks for frames, and later changes to the scene go
 * through Do. Key and mouse input comes from the runtime's virtual device, and a press or release
 * needs a frame before its effect can be read.
 */
using System.Numerics;
using Runtime;

namespace Game.Tests.Race;

public class CameraAndScreenTests
{
    /// <summary>
    /// Has the Player tag and live Gameplay input but no body or collider, so a rider stays exactly
    /// where it is instantiated.
    /// </summary>
    private static readonly Template Rider = new("Rider", root =>
    {
        root.Tag = "Player";
        root.AddComponent<PlayerInput>(p =>
        {
            p.Actions = VehicleResources.Shared;
            p.DefaultActionMap = "Gameplay";
        });
    });

    [Fact]
    public void Pressing_aim_twice_boosts_the_aiming_camera_then_returns_its_priority_and_the_crosshairs()
    {
        CinemaCustomVCam aiming = null!;
        VirtualCamera aim = null!, chase = null!;
        SceneObject third = null!, cross = null!;
        using var rig = new RaceRig(() =>
        {
            Rider.Instantiate(Vector3.Zero, Quaternion.Identity);
            // Chase at 10 outranks aim at 5, so the aiming camera can only go live once its
            // priority is raised above 10.
            chase = new SceneObject("Chase").AddComponent<VirtualCamera>(v => v.Priority = 10);
            aim = new SceneObject("Aim").AddComponent<VirtualCamera>(v => v.Priority = 5);
            third = new SceneObject("Third");
            cross = new SceneObject("Cross");
            // Starts hidden, as it would be before aiming, so the first press has to switch it on.
            cross.SetActive(false);
            aiming = new SceneObject("Aiming").AddComponent<CinemaCustomVCam>(c =>
            {
                c._vCam = aim;
                c.thirdPersonCrosshair = third;
                c.aimCrosshair = cross;
            });
        });
        var device = InputSystem.Of(rig.Runtime).Virtual!;
        // The action must be found before the button goes down, or the press would go unseen; the
        // assertion below confirms that two frames are enough.
        rig.Frames(2);
        Assert.NotNull(aiming._aimAction);

        device.Press(MouseButton.Right);
        rig.Frames(1);
        Assert.True(aiming.isAimming);
        // The boost is 10 on top of the camera's own 5, which gives 15 and beats the chase
        // camera's 10.
        Assert.Equal(15, aim.Priority);
        Assert.True(aim.IsLive);
        Assert.True(cross.ActiveSelf);
        Assert.False(third.ActiveSelf);
        // Held down, it stays as it is; letting go does not toggle.
        rig.Frames(5);
        device.Release(MouseButton.Right);
        rig.Frames(2);
        Assert.True(aiming.isAimming);

        // The release above matters: only a new press toggles, so the button has to come up before
        // it can go down again.
        device.Press(MouseButton.Right);
        rig.Frames(1);
        device.Release(MouseButton.Right);
        rig.Frames(1);
        Assert.False(aiming.isAimming);
        // Back to exactly 5, so the boost is undone and does not pile up over repeated aiming.
        Assert.Equal(5, aim.Priority);
        Assert.True(chase.IsLive);
        Assert.True(third.ActiveSelf);
        Assert.False(cross.ActiveSelf);
    }

    [Fact]
    public void Without_a_player_when_it_starts_aiming_stays_off()
    {
        CinemaCustomVCam aiming = null!;
        VirtualCamera aim = null!;
        using var rig = new RaceRig(() =>
        {
            aim = new SceneObject("Aim").AddComponent<VirtualCamera>(v => v.Priority = 5);
            aiming = new SceneObject("Aiming").AddComponent<CinemaCustomVCam>(c => c._vCam = aim);
        });
        rig.Frames(1);
        // The rider arrives one frame after the camera component has started. A player now exists
        // and the button is pressed, yet aiming must stay off, because the action is not looked up
        // again later.
        rig.Do(() => Rider.Instantiate());
        InputSystem.Of(rig.Runtime).Virtual!.Press(MouseButton.Right);
        rig.Frames(3);
        Assert.False(aiming.isAimming);
        Assert.Equal(5, aim.Priority);
    }

    [Fact]
    public void The_camera_follows_the_newest_player_from_the_next_frame_and_keeps_its_target_while_there_is_none()
    {
        VirtualCamera cam = null!;
        VCamFindPlayer finder = null!;
        SceneObject first = null!;
        using var rig = new RaceRig(() =>
        {
            var o = new SceneObject("Cam");
            cam = o.AddComponent<VirtualCamera>();
            finder = o.AddComponent<VCamFindPlayer>();
            first = Rider.Instantiate(new Vector3(1f, 0f, 0f), Quaternion.Identity);
        });
        // The finder needs a frame to run before the camera has a target.
        rig.Frames(2);
        Assert.Same(first.Transform, cam.Follow);
        Assert.Same(first.Transform, cam.LookAt);

        SceneObject second = null!;
        rig.Do(() =>
        {
            // Destroying the old rider and making the new one in a single call means that no frame
            // runs without a player, so one frame must be enough to move the target across.
            SceneObject.Destroy(first);
            second = Rider.Instantiate(new Vector3(5f, 0f, 0f), Quaternion.Identity);
        });
        rig.Frames(1);
        Assert.Same(second.Transform, cam.Follow);

        // Taken before the rider is destroyed, because the check below compares references: the
        // finder has to hold on to this very transform over three frames without a player.
        var kept = second.Transform;
        rig.Do(() => SceneObject.Destroy(second));
        rig.Frames(3);
        Assert.Same(kept, finder.Target);
    }

    /// <summary>Counts its enables and switches itself off again a frame later, as the scene fader does after its fade.</summary>
    private sealed class FadeProbe : Component
    {
        /// <summary>
        /// Goes up by one for each time the object is switched on, which is how the test counts
        /// fades.
        /// </summary>
        public int Plays;

        protected override void OnEnabled() => Plays++;

        /// <summary>
        /// Switching the object off is what lets the next activation raise OnEnabled again; on an
        /// object left active, a second activation would not be counted.
        /// </summary>
        protected override void OnFrame() => Object.SetActive(false);
    }

    [Fact]
    public void Opening_and_closing_the_settings_switches_the_panels_and_replays_the_fade_each_time()
    {
        GameController screen = null!;
        SceneObject main = null!, settings = null!;
        FadeProbe fade = null!;
        using var rig = new RaceRig(() =>
        {
            main = new SceneObject("Main");
            settings = new SceneObject("Settings");
            // Main starts active and settings inactive, so both assertions after opening need a
            // real change.
            settings.SetActive(false);
            var fader = new SceneObject("Fader");
            fade = fader.AddComponent<FadeProbe>();
            fader.SetActive(false);
            screen = new SceneObject("Screen").AddComponent<GameController>(g =>
            {
                g._mainContent = main;
                g._settings = settings;
                g._sceneFader = fader;
            });
        });
        rig.Do(screen.OpenSettings);
        Assert.False(main.ActiveSelf);
        Assert.True(settings.ActiveSelf);
        // Gives the probe time to switch its object off, so that closing starts from an inactive
        // fader as it would after a finished fade.
        rig.Frames(2);
        rig.Do(screen.CloseSettings);
        rig.Frames(2);
        Assert.True(main.ActiveSelf);
        Assert.False(settings.ActiveSelf);
        // One play for opening and one for closing; a play counted while the scene was built would
        // make it three.
        Assert.Equal(2, fade.Plays);
    }

    [Fact]
    public void The_back_control_fades_and_opens_the_main_menu_by_build_index_and_the_name_label_shows_the_platform_user()
    {
        GameController screen = null!;
        TextLabel name = null!;
        // The scene is left empty because the platform service has to be registered before the
        // controller is made, and the build callback would run too early for that.
        using var rig = new RaceRig(() => { });
        // The GUID in the account file's name keeps one run from picking up accounts written by
        // another.
        var platform = new Platform.DesktopPlatformSignIn(new Cloud.CloudOptions(new Uri("http://127.0.0.1:9")),
            new Platform.DesktopPlatformOptions { UserName = "rider", AccountFile = Path.Combine(Path.GetTempPath(), "race-accounts-" + Guid.NewGuid().ToString("N") + ".json") });
        rig.Runtime.Services.Set(platform);
        rig.Do(() =>
        {
            var canvas = new SceneObject("Hud");
            canvas.AddComponent<Canvas>();
            // The label starts empty, so the name found in it later can only have been written by
            // the controller.
            name = UiBuild.Label(canvas.Transform, "Name", "", 30, Colour.White, TextAlign.MiddleLeft);
            screen = canvas.AddComponent<GameController>(g => g._username = name);
        });
        // No frame is stepped between adding the controller and this check, so the name has to be
        // there without waiting for one.
        Assert.Equal("rider", name.Text);
        rig.Do(screen.BackToLobby);
        rig.Frames(1);
        Assert.Equal(rig.Runtime.Scenes.NameAt(GameController.MainMenuIndex), rig.Runtime.Scenes.ActiveSceneName);
        platform.Dispose();
    }

    [Fact]
    public void Kept_scene_data_survives_its_own_scene_and_the_race_and_goes_in_any_other_scene()
    {
        GameSceneData data = null!;
        using var rig = new RaceRig(() => data = new SceneObject("Keeper").AddComponent<GameSceneData>());
        rig.Frames(1);
        Assert.Equal(RaceRig.Scene, data.RecordedScene);
        // The keeper was made in the rig's scene, so being alive after this load shows that it
        // outlasts the scene that created it; the load after it is the one that must end it.
        rig.Do(() => rig.Runtime.Scenes.Load(RaceScene.Name));
        rig.Frames(3);
        Assert.False(data.IsDestroyed);
        rig.Do(() => rig.Runtime.Scenes.Load(GameFinished.AfterMatchScene));
        rig.Frames(3);
        Assert.True(data.IsDestroyed);
    }

    [Fact]
    public void Offline_the_network_pawn_moves_with_the_raw_axes_flat_on_the_ground()
    {
        RigidBody body = null!;
        using var rig = new RaceRig(() =>
        {
            var pawn = new SceneObject("NetPawn");
            // Without gravity the vertical speed stays 0, as the expected velocity needs.
            body = pawn.AddComponent<RigidBody>(b => b.UseGravity = false);
            pawn.AddComponent<PlayerController>(p => p._speed = 4f);
        });
        var device = InputSystem.Of(rig.Runtime).Virtual!;
        device.Press(Key.D);
        device.Press(Key.W);
        rig.Frames(3);
        // D gives 1 on X and W gives 1 on Z, each multiplied by the speed of 4. The axes are not
        // normalised: a diagonal scaled to unit length would give about 2.83 on each instead.
        Assert.Equal(new Vector3(4f, 0f, 4f), body.Velocity, new Vector3Near(0.01f));
        Assert.NotNull(body.GetComponent<PlayerController>());
    }
}
