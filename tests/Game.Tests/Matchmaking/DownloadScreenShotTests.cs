/*
 * Draws the matchmaking, race queue and showcase scenes in a window at two sizes and checks what
 * can be seen. Each test sets the virtual screen's size, loads a scene, lets WindowShots.Shoot run
 * some frames and then counts pixels of an expected colour inside rectangles, mostly taken from
 * the live UI elements. Faults set on "content.bundle" before the scene loads hold the download
 * back or make it fail. Thresholds are minimum counts rather than image comparisons, so small
 * differences in drawing do not matter.
 */
using CloudServer;
using Game.Tests.Content;
using Game.Tests.UI;
using Runtime;
using TestSupport;

namespace Game.Tests.Matchmaking;

/// <summary>The download screen and the showcase scene in a real window, fed by the real server.</summary>
[Collection("Window")]
public sealed class DownloadScreenShotTests(WindowDisplay display)
{
    /// <summary>
    /// Makes the virtual screen as large as the window, so that an element's ScreenRect can be used
    /// directly as pixel coordinates in the shot. Call it before loading the scene.
    /// </summary>
    private static void Size(GameRuntime rt, int width, int height)
    {
        var dev = InputSystem.Of(rt).Virtual!;
        dev.ScreenWidth = width;
        dev.ScreenHeight = height;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_download_screen_shows_its_spinner_and_a_percentage_while_the_race_queue_downloads(int width, int height)
    {
        // A display problem fails the test with its own text as the message instead of skipping
        // it.
        Assert.True(display.Problem is null, display.Problem);
        using var rig = ContentRig.Start();
        // Slow enough that the race queue is still arriving after the 45 frames of the shot; at
        // full speed the scene would already have changed.
        rig.Server.Faults.Set("content.bundle", new FaultRule { ThrottleBytesPerSecond = 100_000, Count = 1 });
        Size(rig.Runtime, width, height);
        rig.Runtime.Invoke(() => rig.Runtime.Scenes.LoadNow(MatchmakingScene.Name));
        var view = rig.Invoke(() => SceneObject.FindFirstOfType<LoadingSpinner>()!);

        var shot = WindowShots.Shoot(rig.Runtime, width, height, "matchmaking-downloading", frames: 45);

        Assert.Equal(MatchmakingScene.Name, rig.Runtime.Scenes.ActiveSceneName);
        // A label such as "37%" parses to 37. An empty label would throw, so this also proves that
        // progress has reached the screen.
        int percent = int.Parse(view.displayPercent!.Text.TrimEnd('%'));
        Assert.InRange(percent, 1, 99);
        var ring = view.rectTransform!.ScreenRect;
        // The spinner's arc is drawn in the accent orange.
        Assert.True(shot.Where((int)ring.X, (int)ring.Y, (int)ring.XMax, (int)ring.YMax, c => c.R > 200 && c.G is > 60 and < 140 && c.B < 80).Count > 200);
        var label = view.displayPercent.RectTransform.ScreenRect;
        Assert.True(shot.Where((int)label.X, (int)label.Y, (int)label.XMax, (int)label.YMax, c => Screenshot.Brightness(c) > 0.9f).Count > 50);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_downloaded_race_queue_says_a_race_is_being_looked_for(int width, int height)
    {
        Assert.True(display.Problem is null, display.Problem);
        using var rig = ContentRig.Start();
        Size(rig.Runtime, width, height);
        rig.Runtime.Invoke(() => rig.Runtime.Scenes.LoadNow(MatchmakingScene.Name));
        // StepUntil returns false when its time runs out, so a download that never finishes fails
        // here and not in the pixel checks.
        Assert.True(rig.StepUntil(() => rig.Runtime.Scenes.ActiveSceneName == RaceQueueScene.Name));

        var shot = WindowShots.Shoot(rig.Runtime, width, height, "racequeue", frames: 4);

        // Single throws unless exactly one label carries the text, so a missing or doubled message
        // fails too.
        var text = rig.Runtime.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<TextLabel>()).Single(l => l.Text == RaceQueueScene.SearchingText);
        var r = text.RectTransform.ScreenRect;
        Assert.True(shot.Where((int)r.X, (int)r.Y, (int)r.XMax, (int)r.YMax, c => Screenshot.Brightness(c) > 0.9f).Count > 200);
        var road = rig.Runtime.Scenes.ActiveScene.Roots.SelectMany(o => o.GetComponentsInChildren<RawImage>()).Single().RectTransform.ScreenRect;
        // The backdrop's dusk sun glows orange at the horizon in the middle of the picture.
        Assert.True(shot.Where((int)road.X, (int)road.Y, (int)road.XMax, (int)road.YMax, c => c.R > 180 && c.G is > 70 and < 170 && c.B < 110).Count > 100);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_failed_download_shows_its_panel_with_the_way_back(int width, int height)
    {
        Assert.True(display.Problem is null, display.Problem);
        using var rig = ContentRig.Start();
        // The rule has no Count, so a repeated request fails as well and the panel stays the
        // outcome.
        rig.Server.Faults.Set("content.bundle", new FaultRule { Kind = ErrorKind.Other });
        Size(rig.Runtime, width, height);
        rig.Runtime.Invoke(() => rig.Runtime.Scenes.LoadNow(MatchmakingScene.Name));
        var manager = rig.Invoke(() => SceneObject.FindFirstOfType<MatchmakingManager>()!);
        Assert.True(rig.StepUntil(() => manager._failedPanel!.ActiveSelf));

        var shot = WindowShots.Shoot(rig.Runtime, width, height, "matchmaking-failed", frames: 4);

        var button = manager._failedPanel!.GetComponentsInChildren<Button>().Single().Object.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(shot.Where((int)button.X, (int)button.Y, (int)button.XMax, (int)button.YMax, c => c.R > 200 && c.G < 150 && c.B < 80).Count > 500,
            "the way back is a primary button");
        Assert.False(manager._progressPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_showcase_scene_shows_the_downloaded_model_on_its_stand(int width, int height)
    {
        Assert.True(display.Problem is null, display.Problem);
        // Started signed out: the showcase has to get its model without a player.
        using var rig = ContentRig.Start(signIn: false);
        Size(rig.Runtime, width, height);
        rig.Runtime.Invoke(() => rig.Runtime.Scenes.LoadNow(CarShowScene.Name));

        // There is no separate wait for the download, so these 50 frames have to cover fetching
        // the model and placing it.
        var shot = WindowShots.Shoot(rig.Runtime, width, height, "carshow", frames: 50);

        // The placed model is recognised by its object name, which equals its content key.
        var model = Assert.Single(rig.Runtime.Objects, o => o.Name == ExampleSample.ModelKey);
        Assert.True(rig.Runtime.Log.Contains("FileDownloaded"));
        // The model's light paint fills the middle of the picture.
        int cx = width / 2, cy = height / 2;
        // Box and threshold scale with the window. At 1280 × 720 the box runs from 427 to 853
        // across and from 216 to 450 down, and more than 4608 of its pixels must be bright, about
        // one in twenty.
        Assert.True(shot.Where(cx - width / 6, cy - height / 5, cx + width / 6, cy + height / 8, c => Screenshot.Brightness(c) > 0.6f).Count > width * height / 200,
            "the model stands in the middle of the view");
        Assert.InRange(model.Transform.Position.Y, 0.3f, 0.8f);
    }
}
