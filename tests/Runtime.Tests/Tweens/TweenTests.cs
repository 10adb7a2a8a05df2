namespace Runtime.Tests.Tweens;

public sealed class TweenTests
{
    [Fact]
    public void A_delayed_tween_runs_in_scaled_time_and_completes_once_at_its_end()
    {
        using var rt = RuntimeSetup.Create();
        rt.Clock.TimeScale = 1.15f;   // each 0.02 s frame is 0.023 s of game time
        var values = new List<(int Frame, float Value)>();
        int completedAt = -1;
        int frame = 0;
        Tween tween = null!;
        rt.Invoke(() => tween = Runtime.Tweens.Value(0f, 10f, 0.5f, v => values.Add((frame, v))).WithDelay(1f).WhenComplete(() => completedAt = frame));

        for (frame = 1; frame <= 80; frame++) rt.Step(0.02f);

        // The delay of 1 s of game time is over in frame 44 (44 × 0.023 = 1.012), the end in frame 66 (1.518 ≥ 1.5).
        Assert.Equal(44, values[0].Frame);
        Assert.Equal(10f * (44 * 0.023f - 1f) / 0.5f, values[0].Value, 3);
        Assert.Equal(66, values[^1].Frame);
        Assert.Equal(10f, values[^1].Value);
        Assert.Equal(23, values.Count);
        Assert.Equal(66, completedAt);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_stopped_tween_stays_where_it_is_and_never_completes()
    {
        using var rt = RuntimeSetup.Create();
        float value = -1;
        bool completed = false;
        Tween tween = null!;
        rt.Invoke(() => tween = Runtime.Tweens.Value(0f, 1f, 1f, v => value = v).WhenComplete(() => completed = true));
        rt.Run(25, 0.02f);
        rt.Invoke(tween.Stop);
        rt.Run(100, 0.02f);
        Assert.Equal(0.5f, value, 4);
        Assert.False(completed);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Fades_start_from_the_current_alpha_and_a_completion_can_chain_a_delayed_fade_back()
    {
        using var rt = RuntimeSetup.Create();
        Image image = null!;
        CanvasGroup group = null!;
        rt.Invoke(() =>
        {
            var o = new SceneObject("Error");
            o.AddComponent<RectTransform>();
            image = o.AddComponent<Image>(i => i.Colour = Colour.Red.WithAlpha(0.2f));
            group = new SceneObject("Loader").AddComponent<CanvasGroup>();
            // In and then out again after a second, as an error message does.
            Runtime.Tweens.FadeAlpha(image, 1f, 0.4f).WhenComplete(() => Runtime.Tweens.FadeAlpha(image, 0f, 0.4f).WithDelay(1f));
            Runtime.Tweens.FadeAlpha(group, 0f, 0f);   // instant
        });
        rt.Step(0.02f);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.24f, image.Colour.A, 4);

        rt.Run(9, 0.02f);                          // 0.2 s
        Assert.Equal(0.6f, image.Colour.A, 3);
        rt.Run(10, 0.02f);                         // 0.4 s: in
        Assert.Equal(1f, image.Colour.A);
        rt.Run(50, 0.02f);                         // held for the delay
        Assert.Equal(1f, image.Colour.A);
        rt.Run(10, 0.02f);
        Assert.Equal(0.5f, image.Colour.A, 3);
        rt.Run(10, 0.02f);
        Assert.Equal(0f, image.Colour.A);
        Assert.Equal(Colour.Red.R, image.Colour.R);
        Assert.Equal(0, TweenSystem.Of(rt).Count);
    }
}
