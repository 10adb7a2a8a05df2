using System.Numerics;
using Runtime;

/// <summary>
/// A button's own clicks: "ButtonUp" when the pointer goes down on it and "ButtonDown" when it comes up, both from the
/// downloadable content, loaded within the frame and played once at the world origin. The sounds preference does not
/// mute them. A clip that cannot be loaded plays nothing (the content layer logs why).
/// </summary>
public sealed class ButtonClick : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string PressKey = "ButtonUp";
    public const string ReleaseKey = "ButtonDown";

    public void OnPointerDown(PointerEvent eventData) => PlayClip(PressKey);

    public void OnPointerUp(PointerEvent eventData) => PlayClip(ReleaseKey);

    private static void PlayClip(string key)
    {
        // A run without downloadable content (a bare test runtime) has no clips to play.
        if (GameRuntime.Current.Services.Get<ContentLoader>() is null) return;
        var load = DownloadableContent.LoadClip(key);
        load.WaitUntilDone();
        if (load.Status == ContentStatus.Succeeded && load.Result is { } clip) AudioSource.PlayClipAtPoint(clip, Vector3.Zero);
    }
}
