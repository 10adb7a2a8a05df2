/*
 * Checks that the audio and tween systems can first be used from inside a click handler, in the
 * middle of a frame, without an error being logged. The click plays a sound and starts a tween,
 * whose completion plays a second clip from within the tween update.
 */
using Runtime.Tests.UI;

namespace Runtime.Tests.Audio;

public sealed class FirstUseTests
{
    [Fact]
    public void A_click_that_plays_the_first_sound_and_starts_the_first_tween_of_a_runtime_runs_within_the_frame()
    {
        using var w = new UiWorld();
        var r = w.Element("Button", null, 0, 200, 0, 100);
        AudioSource source = null!;
        Tween? tween = null;
        w.Do(() =>
        {
            r.Object.AddComponent<Image>();
            source = r.Object.AddComponent<AudioSource>(s => s.Clip = AudioClip.Synthesise("click", 0.1f, _ => 0f));
            r.Object.AddComponent<Button>().Clicked.Add(() =>
            {
                source.Play();
                tween = Runtime.Tweens.Value(0f, 1f, 0.1f, _ => { }).WhenComplete(() => AudioSource.PlayClipAtPoint(source.Clip!, default));
            });
        });
        w.Step();

        // The point is the middle of the 200 by 100 button, with 50 from the bottom edge converted
        // to a distance from the top of a 1080-high screen.
        w.Click(100, 1080 - 50);
        // Ten frames have to cover both the 0.1 s tween and the 0.1 s clip.
        w.Step(10);

        Assert.True(tween!.IsComplete);
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(w.Runtime.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
