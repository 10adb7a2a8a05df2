using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// A player's hands and eyes on an X display: it finds a game's window by its process, moves it, clicks in it with the
/// display's pointer (<see cref="XPointer"/>) and reads back what the screen shows. Meant for a virtual screen of the
/// tests' own: the pointer it moves is the display's.
/// </summary>
public sealed partial class X11Desktop : IDisposable
{
    private readonly IntPtr _display;
    private readonly IntPtr _root;
    private readonly IntPtr _pidAtom;
    private readonly XPointer _pointer;

    public X11Desktop(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"Cannot open the X display {display}.");
        _root = XDefaultRootWindow(_display);
        _pidAtom = XInternAtom(_display, "_NET_WM_PID", onlyIfExists: false);
        _pointer = new XPointer(display);
    }

    /// <summary>The top-level window of a process (by the process id it carries), once it is shown.</summary>
    public IntPtr WaitForWindow(int processId, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            var w = Find(_root, processId);
            if (w != IntPtr.Zero && XGetWindowAttributes(_display, w, out var a) != 0 && a.map_state == 2) return w;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"No window of process {processId} came up within {timeout}.");
    }

    private IntPtr Find(IntPtr window, int processId)
    {
        if (PidOf(window) == processId) return window;
        if (XQueryTree(_display, window, out _, out _, out var children, out uint count) == 0 || children == IntPtr.Zero) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var found = Find(Marshal.ReadIntPtr(children, i * IntPtr.Size), processId);
                if (found != IntPtr.Zero) return found;
            }
            return IntPtr.Zero;
        }
        finally
        {
            XFree(children);
        }
    }

    private long PidOf(IntPtr window)
    {
        if (XGetWindowProperty(_display, window, _pidAtom, 0, 1, false, (IntPtr)6 /* CARDINAL */, out _, out int format, out ulong items,
                out _, out var data) != 0 || data == IntPtr.Zero) return -1;
        try
        {
            return format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>Puts the window's top-left corner at a point of the screen (no window manager moves it back).</summary>
    public void Move(IntPtr window, int x, int y)
    {
        XMoveWindow(_display, window, x, y);
        XSync(_display, false);
    }

    /// <summary>Where the window's top-left corner is on the screen now.</summary>
    public (int X, int Y) Origin(IntPtr window)
    {
        XTranslateCoordinates(_display, window, _root, 0, 0, out int x, out int y, out _);
        return (x, y);
    }

    /// <summary>
    /// Moves the pointer to a point of the screen, then presses and releases the left button half a second apart: the
    /// window reads the button once a frame, so a press and a release within one slow frame would go unseen.
    /// </summary>
    public void Click(int x, int y)
    {
        _pointer.MoveTo(x, y);
        Thread.Sleep(250);
        _pointer.Button(down: true);
        Thread.Sleep(500);
        _pointer.Button(down: false);
        Thread.Sleep(100);
    }

    /// <summary>What the screen shows in a rectangle (top-left origin), as RGBA rows from the top.</summary>
    public byte[] Capture(int x, int y, int width, int height)
    {
        var image = XGetImage(_display, _root, x, y, (uint)width, (uint)height, ~0UL, 2 /* ZPixmap */);
        if (image == IntPtr.Zero) throw new InvalidOperationException("The screen could not be read.");
        try
        {
            var info = Marshal.PtrToStructure<XImage>(image);
            if (info.bits_per_pixel != 32) throw new NotSupportedException($"{info.bits_per_pixel} bits per pixel");
            var rgba = new byte[width * height * 4];
            var row = new byte[info.bytes_per_line];
            for (int r = 0; r < height; r++)
            {
                Marshal.Copy(info.data + r * info.bytes_per_line, row, 0, row.Length);
                for (int c = 0; c < width; c++)
                {
                    // little-endian 24-bit depth: blue, green, red, unused
                    int i = (r * width + c) * 4;
                    rgba[i] = row[c * 4 + 2];
                    rgba[i + 1] = row[c * 4 + 1];
                    rgba[i + 2] = row[c * 4];
                    rgba[i + 3] = 255;
                }
            }
            return rgba;
        }
        finally
        {
            var destroy = Marshal.GetDelegateForFunctionPointer<DestroyImage>(Marshal.PtrToStructure<XImage>(image).destroy_image);
            destroy(image);
        }
    }

    public void Dispose()
    {
        _pointer.Dispose();
        XCloseDisplay(_display);
    }

    // ----- Xlib -----

    private delegate int DestroyImage(IntPtr image);

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public IntPtr data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
        public UIntPtr red_mask, green_mask, blue_mask;
        public IntPtr obdata;
        public IntPtr create_image, destroy_image, get_pixel, put_pixel, sub_image, add_pixel;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual, root;
        public int @class, bit_gravity, win_gravity, backing_store;
        public UIntPtr backing_planes, backing_pixel;
        public int save_under;
        public IntPtr colormap;
        public int map_installed, map_state;
        public IntPtr all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, IntPtr type, out IntPtr actualType, out int actualFormat, out ulong items,
        out ulong bytesAfter, out IntPtr data);

    [LibraryImport(X11)]
    private static partial int XGetWindowAttributes(IntPtr display, IntPtr window, out XWindowAttributes attributes);

    [LibraryImport(X11)]
    private static partial int XMoveWindow(IntPtr display, IntPtr window, int x, int y);

    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int toX, out int toY, out IntPtr child);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11)]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
}
