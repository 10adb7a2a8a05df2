using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Runtime;

/// <summary>
/// Draws the UI's quads with the graphics library: one vertex buffer, uploaded only when the stream changed, four
/// corners a quad shared by its two triangles through a fixed index buffer, and one draw call per run of one texture
/// and scissor box (a run longer than the 16-bit indices reach is drawn in pieces). A UI that has stood still for a few
/// frames is drawn once into a picture of its own (its colours premultiplied by their cover) and from then on laid over
/// the 3D view as that one picture, until something in it changes.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private const string VertexShader = """
        #version 330
        layout(location = 0) in vec2 aPos;
        layout(location = 1) in vec2 aUv;
        layout(location = 2) in vec4 aColour;
        uniform vec2 uScreen;
        out vec2 uv;
        out vec4 colour;
        void main()
        {
            uv = aUv;
            colour = aColour;
            // Render pixels, y down, to clip space.
            gl_Position = vec4(aPos.x / uScreen.x * 2.0 - 1.0, 1.0 - aPos.y / uScreen.y * 2.0, 0.0, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 uv;
        in vec4 colour;
        uniform sampler2D uTexture;
        out vec4 fragColour;
        void main()
        {
            fragColour = texture(uTexture, uv) * colour;
        }
        """;

    private readonly UiMeshBuilder _mesh = new();
    private readonly Dictionary<AtlasPage, (Texture2D Texture, int Version)> _pages = new();
    private readonly Dictionary<Texture, Texture2D> _textures = new();
    private byte[] _upload = Array.Empty<byte>();
    private Shader _shader;
    private int _locScreen;
    private const int QuadsPerDraw = 16384;   // 65,536 corners: as far as 16-bit indices reach
    private uint _vao, _vbo, _ebo;
    private int _vboCapacity;
    private bool _ready;

    // The still UI's picture: valid while nothing in the UI changes; a picture of the window's size.
    private const int StillFramesBeforePicture = 2;
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private RenderTexture2D _picture;
    private bool _hasPicture, _pictureValid;
    private int _stillFrames, _lastWidth, _lastHeight;

    /// <summary>Whether the last frame laid the UI's still picture over the view instead of drawing its quads.</summary>
    public bool DrewStillPicture { get; private set; }

    /// <summary>Draw calls the last frame took.</summary>
    public int DrawCalls { get; private set; }

    internal UiMeshBuilder Mesh => _mesh;

    public void Draw(IReadOnlyList<UiDrawItem> items, InputSystem input, int width, int height, InputField? focused)
    {
        DrawCalls = 0;
        // The UI is laid out for the input device's screen; the picture may be larger (high-density displays).
        float sx = width / (float)input.ScreenWidth, sy = height / (float)input.ScreenHeight;
        bool caret = focused is not null && (int)(Raylib.GetTime() * 2) % 2 == 0;
        bool changed = _mesh.Build(items, sx, sy, height, focused, caret);
        EnsureReady();
        // What the library still holds from earlier drawing goes first, so the UI lies over it.
        Rlgl.DrawRenderBatchActive();
        bool uploaded = UploadPages();
        if (changed) UploadStream();
        DrewStillPicture = false;
        // A window of a new size starts the count again; the picture is then made anew at that size.
        bool still = width > 0 && height > 0 && !changed && !uploaded && width == _lastWidth && height == _lastHeight;
        (_lastWidth, _lastHeight) = (width, height);
        _stillFrames = still ? _stillFrames + 1 : 0;
        if (!still) _pictureValid = false;
        if (_mesh.StreamCount > 0)
        {
            if (_stillFrames < StillFramesBeforePicture) DrawBatches(width, height);
            else
            {
                if (!_pictureValid) DrawPicture(width, height);
                LayPicture(width, height);
                DrewStillPicture = true;
            }
        }
        DrawCursor(input, sx, sy, height);
    }

    /// <summary>Draws the quads into the still picture: colours premultiplied by their cover, cover accumulated.</summary>
    private void DrawPicture(int width, int height)
    {
        if (_hasPicture && !PictureFits(width, height))
        {
            Raylib.UnloadRenderTexture(_picture);
            _hasPicture = false;
        }
        if (!_hasPicture)
        {
            _picture = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_picture.Texture, TextureFilter.Point);
            _hasPicture = true;
        }
        int drawCalls = DrawCalls;
        Raylib.BeginTextureMode(_picture);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        DrawBatches(width, height);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        // Counted once, as the frame that shows it.
        DrawCalls = drawCalls;
        _pictureValid = true;
    }

    private bool PictureFits(int width, int height) => _picture.Texture.Width == width && _picture.Texture.Height == height;

    /// <summary>Lays the still picture over what is drawn, as premultiplied colour.</summary>
    private void LayPicture(int width, int height)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // A picture drawn into is stored bottom row first: read it upside down.
        Raylib.DrawTextureRec(_picture.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
        Raylib.EndBlendMode();
        DrawCalls++;
    }

    private void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _locScreen = Raylib.GetShaderLocation(_shader, "uScreen");
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        var indices = new ushort[QuadsPerDraw * 6];
        for (int q = 0; q < QuadsPerDraw; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    private void UploadStream()
    {
        int bytes = _mesh.StreamCount * UiVertex.Stride;
        if (bytes == 0) return;
        Rlgl.EnableVertexArray(_vao);
        if (bytes > _vboCapacity)
        {
            if (_vboCapacity > 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vboCapacity = Math.Max(bytes, _vboCapacity * 2);
            _vbo = Rlgl.LoadVertexBuffer(null, _vboCapacity, true);
            PointAttributesAt(0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.EnableVertexAttribute(1);
            Rlgl.EnableVertexAttribute(2);
        }
        fixed (UiVertex* p = _mesh.Stream) Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Points the vertex attributes at the corner the next draw's index 0 stands for.</summary>
    private static void PointAttributesAt(int firstCorner)
    {
        int o = firstCorner * UiVertex.Stride;
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, UiVertex.Stride, o);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, UiVertex.Stride, o + 8);
        Rlgl.SetVertexAttribute(2, 4, GlUnsignedByte, true, UiVertex.Stride, o + 16);
    }

    private void DrawBatches(int width, int height)
    {
        Rlgl.EnableShader(_shader.Id);
        var screen = new Vector2(width, height);
        Rlgl.SetUniform(_locScreen, &screen, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        Rlgl.ActiveTextureSlot(0);
        bool scissor = false;
        var batches = _mesh.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Scissor is { } c)
            {
                if (!scissor) Rlgl.EnableScissorTest();
                scissor = true;
                int x = (int)MathF.Floor(c.X), y = (int)MathF.Floor(c.Y);
                Rlgl.Scissor(x, y, Math.Max(0, (int)MathF.Ceiling(c.XMax) - x), Math.Max(0, (int)MathF.Ceiling(c.YMax) - y));
            }
            else if (scissor)
            {
                Rlgl.DisableScissorTest();
                scissor = false;
            }
            Rlgl.EnableTexture(TextureOf(b.Texture).Id);
            for (int first = b.Start, left = b.Count / 4; left > 0;)
            {
                int quads = Math.Min(left, QuadsPerDraw);
                PointAttributesAt(first);
                Rlgl.DrawVertexArrayElements(0, quads * 6, null);
                DrawCalls++;
                first += quads * 4;
                left -= quads;
            }
        }
        if (scissor) Rlgl.DisableScissorTest();
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    private Texture2D TextureOf(object key) => key switch
    {
        AtlasPage page => _pages[page].Texture,
        Texture t => Upload(t),
        _ => throw new InvalidOperationException("Unknown UI texture."),
    };

    /// <summary>Sends new atlas pages whole and changed rows of the others; true when it sent anything.</summary>
    private bool UploadPages()
    {
        bool sent = false;
        var pages = _mesh.Atlas.Pages;
        for (int i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (!_pages.TryGetValue(page, out var gpu))
            {
                fixed (byte* p = page.Pixels)
                {
                    var img = new RlImage { Data = p, Width = AtlasPage.Size, Height = AtlasPage.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    gpu.Texture = Raylib.LoadTextureFromImage(img);
                }
                Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
                gpu.Version = page.Version;
                page.ClearDirty();
                _pages[page] = gpu;
                sent = true;
                continue;
            }
            if (gpu.Version == page.Version) continue;
            sent = true;
            if (page.IsDirty)
            {
                int top = page.DirtyTop, rows = page.DirtyBottom - page.DirtyTop;
                int bytes = rows * AtlasPage.Size * 4;
                if (_upload.Length < bytes) _upload = new byte[bytes];
                Array.Copy(page.Pixels, top * AtlasPage.Size * 4, _upload, 0, bytes);
                fixed (byte* p = _upload) Raylib.UpdateTextureRec(gpu.Texture, new Rectangle(0, top, AtlasPage.Size, rows), p);
            }
            page.ClearDirty();
            _pages[page] = (gpu.Texture, page.Version);
        }
        return sent;
    }

    /// <summary>A texture of its own (a large picture, or one that repeats through a moving uv rectangle).</summary>
    private Texture2D Upload(Texture t)
    {
        if (_textures.TryGetValue(t, out var tex)) return tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new RlImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        _textures[t] = tex;
        return tex;
    }

    private void DrawCursor(InputSystem input, float sx, float sy, int height)
    {
        var c = input.Cursor;
        if (c.Image is null || !c.Visible || c.Lock == CursorLock.Locked) return;
        var tex = Upload(c.Image);
        var p = input.PointerPosition;
        Raylib.DrawTexture(tex, (int)(p.X * sx - c.HotSpot.X), (int)(height - p.Y * sy - c.HotSpot.Y), Color.White);
        DrawCalls++;
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var (tex, _) in _pages.Values) Raylib.UnloadTexture(tex);
        foreach (var tex in _textures.Values) Raylib.UnloadTexture(tex);
        _pages.Clear();
        _textures.Clear();
        if (_hasPicture) Raylib.UnloadRenderTexture(_picture);
        _hasPicture = _pictureValid = false;
        _stillFrames = 0;
        if (_vboCapacity > 0) Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
        Raylib.UnloadShader(_shader);
        _ready = false;
        _vboCapacity = 0;
    }
}
