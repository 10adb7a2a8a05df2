using System.Collections;
using Runtime;

/// <summary>
/// A full-screen image that, each time its object is switched on, fades from opaque to clear over
/// <see cref="fadeSpeed"/> seconds of game time and then hides its object, ready for the next switch-on.
/// </summary>
public sealed class SceneFader : Component
{
    public Image? fadeOutUIImage;
    public float fadeSpeed = 0.8f;

    protected override void OnEnabled() => StartRoutine(Fade());

    private IEnumerator Fade()
    {
        float alpha = 1f;
        while (alpha >= 0f)
        {
            if (fadeOutUIImage is not null) fadeOutUIImage.Colour = fadeOutUIImage.Colour.WithAlpha(alpha);
            alpha -= GameTime.DeltaTime / fadeSpeed;
            yield return null;
        }
        fadeOutUIImage?.Object.SetActive(false);
    }
}
