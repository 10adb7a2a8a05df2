/*
 * Checks how a text label breaks, shortens or shrinks its text to fit a box, and when it lays the
 * text out again. Each test builds a label through the shared helper, reads its Layout inside the
 * runtime and judges the lines, widths and font size found there. The last test also builds the UI
 * mesh, to see that clipping holds for the vertices themselves.
 */
namespace Runtime.Tests.UI;

public sealed class TextFitTests
{
    /// <summary>
    /// Puts the label at the root's top-left corner, with a minimum size of half the default 40.
    /// </summary>
    private static TextLabel Label(UiWorld w, string text, float width, float height, TextFit fit, bool wrap = true, float size = 40) => w.Make(() =>
    {
        var l = UiBuild.Label(w.Root, "Label", text, size, Colour.White, TextAlign.TopLeft);
        UiBuild.Place(l.RectTransform, 0, width, 0, height);
        l.Fit = fit;
        l.Wrap = wrap;
        l.MinFontSize = 20;
        return l;
    });

    private static string[] Lines(TextLayout l) => l.Lines.Select(x => l.Text.Substring(x.Start, x.Length) + (x.Ellipsis ? "…" : "")).ToArray();

    [Fact]
    public void A_wrapped_text_breaks_at_word_gaps_and_new_lines_and_inside_a_word_too_long_for_a_line()
    {
        using var w = new UiWorld();
        var label = Label(w, "The quick brown fox jumps\nover Supercalifragilisticexpialidocious", 300, 1000, TextFit.Overflow);
        // No frame has been stepped yet, so reading Layout must itself bring the layout up to
        // date.
        var layout = w.Make(() => label.Layout);
        var lines = Lines(layout);
        // Spaces are removed on both sides because a break swallows the gap it falls on; every
        // other character must survive, and the new line must not.
        Assert.Equal("The quick brown fox jumps over Supercalifragilisticexpialidocious".Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        Assert.Contains("over", lines);
        Assert.True(lines.Length >= 5, string.Join(" | ", lines));
        Assert.All(layout.Lines, l => Assert.InRange(l.Width, 1, 300.01f));
        Assert.DoesNotContain(lines, l => l.StartsWith(' ') || l.EndsWith(' '));
        // The first paragraph ends its own line, even with room left on it.
        Assert.EndsWith("jumps", lines[Array.IndexOf(lines, "over") - 1]);
    }

    [Fact]
    public void A_text_that_ends_in_an_ellipsis_keeps_the_lines_that_fit_and_cuts_the_last_within_the_width()
    {
        using var w = new UiWorld();
        var label = Label(w, "one two three four five six seven eight nine ten eleven twelve", 260, 100, TextFit.Ellipsis);
        var layout = w.Make(() => label.Layout);
        // 40-unit type with 46-unit lines: two lines fit in 100.
        Assert.Equal(2, layout.Lines.Count);
        Assert.True(layout.Lines[1].Ellipsis);
        Assert.False(layout.Lines[0].Ellipsis);
        Assert.True(layout.Truncated);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 260.01f, $"{l.Width}"));

        var single = Label(w, "A name much too long for its box", 200, 60, TextFit.Ellipsis, wrap: false);
        var one = w.Make(() => single.Layout);
        Assert.Single(one.Lines);
        Assert.True(one.Lines[0].Ellipsis);
        Assert.InRange(one.Lines[0].Width, 100, 200.01f);
        Assert.StartsWith("A name", Lines(one)[0]);
    }

    [Theory]
    [InlineData("SCORE", 400, false, 40f)]          // fits as it is
    [InlineData("A LONGER TITLE HERE", 300, false, 0f)] // shrinks to fit
    [InlineData("AN EXTREMELY LONG LINE THAT CANNOT FIT", 100, true, 20f)] // stops at the minimum and cuts
    public void A_shrinking_text_takes_the_largest_size_that_fits_down_to_its_minimum(string text, float width, bool cut, float size)
    {
        using var w = new UiWorld();
        var label = Label(w, text, width, 50, TextFit.Shrink, wrap: false);
        var layout = w.Make(() => label.Layout);
        // A size of 0 in the data stands for a result strictly between the minimum of 20 and the
        // requested 40.
        if (size > 0) Assert.Equal(size, layout.FontSize, 2);
        else Assert.InRange(layout.FontSize, 20.01f, 39.99f);
        Assert.Equal(cut, layout.ClipsToBox);
        Assert.Equal(cut, layout.Truncated);
        // && binds before ||, so the 300-wide title must fill 270 to 300 units, while SCORE passes
        // by its size of 40 and need not fill its 400.
        if (!cut) Assert.True(layout.MaxLineWidth <= width + 0.01f && layout.MaxLineWidth > width * 0.9f || size == 40f);
    }

    [Fact]
    public void A_label_is_laid_out_again_only_when_its_text_or_box_changes_and_a_clipped_one_draws_nothing_outside_its_box()
    {
        using var w = new UiWorld();
        var label = Label(w, "Clipped text that runs on and on", 200, 50, TextFit.Clip, wrap: false);
        w.Step();
        var layout = w.Make(() => label.Layout);
        int generation = layout.Generation;
        w.Step(3);
        w.Do(() => _ = label.Layout);
        Assert.Equal(generation, layout.Generation);
        w.Do(() => label.Text = "Another text that runs on and on");
        w.Step();
        w.Do(() => _ = label.Layout);
        // The count is read from the layout object fetched earlier, so that object must be
        // refilled in place, and the step and the read after it may cost only one pass together.
        Assert.Equal(generation + 1, layout.Generation);

        var mesh = new UiMeshBuilder();
        w.Do(() => UiSystem.Of(w.Runtime).BuildMesh(mesh));
        // Four vertices make a glyph; asking for ten glyphs keeps the loop below from passing on
        // an empty mesh.
        Assert.True(mesh.StreamCount >= 4 * 10, $"{mesh.StreamCount / 4} glyphs");
        // Render pixels, y down: the box is 0..200 across and 0..50 down.
        foreach (var v in mesh.Stream) Assert.True(v.X >= -0.01f && v.X <= 200.01f && v.Y >= -0.01f && v.Y <= 50.01f, $"({v.X}, {v.Y})");
    }
}
