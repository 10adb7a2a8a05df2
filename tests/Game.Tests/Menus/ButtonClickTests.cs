/*
 * Drives a button's press and release sounds with content downloaded through a ContentRig. The
 * first test puts a button on a canvas and works it with a virtual mouse, so the sounds come by
 * way of the input system; the second calls the press handler directly after renaming the clip in
 * the server's catalog. Both find the result among live objects named "One shot audio".
 */
using Game.Tests.Content;
using Runtime;

namespace Game.Tests.Menus;

/// <summary>A button's own clicks, downloaded from the real server's content.</summary>
public sealed class ButtonClickTests
{
    private static SceneObject[] OneShots(ContentRig rig) => rig.Runtime.Objects.Where(o => o.Name == "One shot audio" && !o.IsDestroyed).ToArray();

    [Fact]
    public void A_press_and_release_play_button_up_then_button_down_at_the_origin_whatever_the_sounds_preference()
    {
        using var rig = ContentRig.Start();
        var device = InputSystem.Of(rig.Runtime).Virtual!;
        device.ScreenWidth = 1280;
        device.ScreenHeight = 720;
        RectTransform button = null!;
        rig.Runtime.Invoke(() =>
        {
            DevicePreferences.SetString("sounds", "off");
            
            var canvas = new SceneObject("Canvas") { Layer = Layers.UI };
            canvas.AddComponent<Canvas>();
            button = UiBuild.Element("Button", canvas.Transform);
            UiBuild.Anchored(button, AnchorPoint.Centre, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 100));
            button.Object.AddComponent<Image>();
            button.Object.AddComponent<Button>();
            button.Object.AddComponent<ButtonClick>();
        });
        // The canvas needs a frame before the button's screen rectangle is read, since the pointer
        // is aimed at its centre.
        rig.Runtime.Step(0.02f);
        var centre = rig.Invoke(() => button.ScreenRect.Center);

        device.MovePointer(centre);
        device.Press(MouseButton.Left);
        rig.Runtime.Step(0.02f);
        // Pressing plays the clip named ButtonUp and releasing plays ButtonDown. The source is
        // unmuted although the sounds preference is stored as off.
        var down = Assert.Single(OneShots(rig));
        var up = down.GetComponent<AudioSource>()!;
        Assert.Equal(("ButtonUp", false, true), (up.Clip!.Name, up.Mute, up.IsPlaying));
        Assert.Equal(System.Numerics.Vector3.Zero, down.Transform.Position);

        device.Release(MouseButton.Left);
        rig.Runtime.Step(0.02f);
        // The press's source may still be playing here, so the check is that ButtonDown is among
        // the clips, not that it is alone.
        var release = OneShots(rig).Select(o => o.GetComponent<AudioSource>()!.Clip!.Name).ToArray();
        Assert.Contains("ButtonDown", release);

        // Each temporary source goes once its clip has played.
        rig.Runtime.Run(20);
        Assert.Empty(OneShots(rig));
    }

    [Fact]
    public void Without_the_clip_on_the_server_a_press_plays_nothing_and_says_why()
    {
        using var rig = ContentRig.Start(editContent: dir =>
        {
            var catalog = Path.Combine(dir, GameBundles.CatalogFile);
            var text = File.ReadAllText(catalog).Replace("\"ButtonUp\"", "\"ButtonUpGone\"");
            File.WriteAllText(catalog, text);
        });
        // No canvas or image is needed, because the handler is called without a pointer hit.
        var click = rig.Invoke(() => new SceneObject("Button").AddComponent<ButtonClick>());

        rig.Runtime.Invoke(() => click.OnPointerDown(new PointerEvent()));

        Assert.Empty(OneShots(rig));
        Assert.Contains(rig.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'ButtonUp'"));
    }
}
