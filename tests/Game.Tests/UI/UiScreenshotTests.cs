/*
 * Checks the drawn picture of the sample UI scene against the rectangles its layout reports. The
 * test loads the scene on a virtual 1280 × 720 screen, steps it once so that it is laid out,
 * copies the rectangles, then runs the same runtime in a real window of that size and reads back
 * its screenshot. Fills, text positions and empty space are then compared pixel by pixel.
 * Rectangles and pixels share one coordinate system in which Y grows upward, so YMax is a top
 * edge.
 */
using System.Numerics;
using Runtime;
using TestSupport;

namespace Game.Tests.UI;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, and it passes the shared
/// display in through the constructor.
/// </summary>
[Collection("Window")]
public sealed class UiScreenshotTests(WindowDisplay display)
{
    private const int Width = 1280, Height = 720;

    private static RectTransform Rect(string name) => SceneObject.Find(name)!.GetComponent<RectTransform>()!;

    [Fact]
    public void The_sample_draws_its_images_and_texts_where_their_rectangles_say()
    {
        Assert.True(display.Problem is null, display.Problem);
        using var rt = RuntimeSetup.Create();
        UiSample.Register(rt);
        var dev = InputSystem.Of(rt).Virtual!;
        dev.ScreenWidth = Width;
        dev.ScreenHeight = Height;
        rt.Invoke(() => rt.Scenes.LoadNow(UiSample.Name));
        rt.Step(0.02f);
        UiRect red = default, sprite = default, faded = default, box = default, title = default;
        // The rectangles are copied before the window opens. They fit the picture only because the
        // virtual screen and the window have the same size.
        rt.Invoke(() =>
        {
            red = Rect("RedBlock").ScreenRect;
            sprite = Rect("SpriteBlock").ScreenRect;
            faded = Rect("FadedImage").ScreenRect;
            box = Rect("CentredText").ScreenRect;
            title = Rect("Title").ScreenRect;
        });
        // At 1280 × 720 a canvas unit is two thirds of a pixel: the red block is inset (80, 200) and 320 × 200 units.
        Assert.Equal(new UiRect(53.33f, 720 - 266.67f, 213.33f, 133.33f), Round(red));

        var path = Path.Combine(Path.GetTempPath(), $"ui-sample-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            lock (WindowLock.Gate) WindowHost.Run(rt, new WindowOptions { Width = Width, Height = Height, ScreenshotPath = path, ScreenshotAfterFrames = 4 });
            var shot = Screenshot.Load(path);
            Assert.Equal((Width, Height), (shot.Width, shot.Height));

            // Images fill their rectangles and nothing beyond.
            AssertFilled(shot, red, UiSample.BlockRed);
            AssertFilled(shot, Left(sprite), UiSample.SpriteLeft);
            AssertFilled(shot, Right(sprite), UiSample.SpriteRight);
            // The expected colour is halfway between background and green, which is what green at
            // half opacity leaves over that background.
            AssertFilled(shot, faded, Colour.Lerp(UiSample.BackgroundColour, Colour.Green, 0.5f));
            // The gap of 3 pixels keeps the sampled points clear of a blended edge pixel.
            foreach (var (x, y) in Around(red, 3)) Assert.True(Screenshot.Near(shot.At(x, y), UiSample.BackgroundColour), $"({x}, {y}) next to the red block");

            // Text: "MODIFY" is centred in its box and stays inside it.
            var ink = shot.Where((int)box.X, (int)box.Y, (int)box.XMax, (int)box.YMax, c => Screenshot.Brightness(c) > 0.8f);
            // The count is checked first because Min and Max below throw on an empty list.
            Assert.True(ink.Count > 150, $"only {ink.Count} text pixels in the centred label");
            var (ix0, ix1) = (ink.Min(p => p.X), ink.Max(p => p.X));
            var (iy0, iy1) = (ink.Min(p => p.Y), ink.Max(p => p.Y));
            Assert.InRange((ix0 + ix1) / 2f, box.Center.X - 4, box.Center.X + 4);
            Assert.InRange((iy0 + iy1) / 2f, box.Center.Y - 5, box.Center.Y + 5);
            Assert.InRange(iy1 - iy0, 18, 40);   // 48 units of type at two thirds of a pixel each

            // The title starts at its rectangle's top-left corner and nothing bright lies between it and the row below.
            var titleInk = shot.Where((int)title.X, (int)title.Y, (int)title.XMax, (int)title.YMax, c => Screenshot.Brightness(c) > 0.8f);
            Assert.True(titleInk.Count > 300, $"only {titleInk.Count} title pixels");
            Assert.InRange(titleInk.Min(p => p.X) - title.X, 0, 8);
            Assert.InRange(title.YMax - titleInk.Max(p => p.Y), 0, 20);
            // The limit is 0.5 here instead of 0.8, so that fainter stray pixels count too, and
            // the band spans the whole window width.
            Assert.Empty(shot.Where(0, (int)red.YMax + 3, Width - 1, (int)title.Y - 1, c => Screenshot.Brightness(c) > 0.5f));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Two decimals make thirds of a pixel comparable with literals: 80 units × 2/3 = 53.333…
    /// becomes 53.33.
    /// </summary>
    private static UiRect Round(UiRect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    private static UiRect Left(UiRect r) => r with { Width = r.Width / 2 };

    private static UiRect Right(UiRect r) => r with { X = r.X + r.Width / 2, Width = r.Width / 2 };

    /// <summary>Every pixel two or more inside the rectangle has the colour.</summary>
    private static void AssertFilled(Screenshot shot, UiRect r, Colour colour)
    {
        // The margin skips partly covered edge pixels. For the red block, X runs from ceil(53.33)
        // + 2 = 56 to 266 - 2 = 264.
        var wrong = shot.Where((int)MathF.Ceiling(r.X) + 2, (int)MathF.Ceiling(r.Y) + 2, (int)r.XMax - 2, (int)r.YMax - 2,
            c => !Screenshot.Near(c, colour));
        Assert.True(wrong.Count == 0, $"{wrong.Count} pixels of {r} are not {colour}, e.g. at {(wrong.Count > 0 ? wrong[0] : default)}");
    }

    /// <summary>Points a few pixels outside the middle of each edge.</summary>
    private static IEnumerable<(int X, int Y)> Around(UiRect r, int gap)
    {
        int cx = (int)r.Center.X, cy = (int)r.Center.Y;
        yield return ((int)r.X - gap, cy);
        yield return ((int)r.XMax + gap, cy);
        yield return (cx, (int)r.Y - gap);
        yield return (cx, (int)r.YMax + gap);
    }
}
