using Raylib_cs;

namespace Runtime;

/// <summary>
/// A window that takes pictures of a runtime's 3D view, for build steps that render content into images. It draws the
/// scene as the window would (without the UI) at a fixed size and reads the frame back as a texture.
/// </summary>
public sealed class PictureCapture : IDisposable
{
    private readonly RaylibRenderer _renderer = new();
    private bool _open;

    /// <summary>Opens a window of the size (an X display must be there).</summary>
    public PictureCapture(int width, int height, string title = "")
    {
        Width = width;
        Height = height;
        WindowHost.OpenWindow(new WindowOptions { Width = width, Height = height, Title = title });
        _open = true;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Draws the runtime's current scene once and reads the picture back: RGBA, top row first.</summary>
    public Texture Shoot(GameRuntime rt, string name)
    {
        if (!_open) throw new ObjectDisposedException(nameof(PictureCapture));
        Raylib.BeginDrawing();
        _renderer.Render(rt, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return TextureFile.FromImage(name, img);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
