/*
 * Reads single pixels from an X server through Xlib and averages their brightness. Brightness
 * opens its own connection for each call, fetches a one-pixel image of the root window per point,
 * and closes the connection in the finally block, also when a read throws.
 */
using System.Runtime.InteropServices;

namespace QiankunBag.Desktop.Tests;

/// <summary>Reads pixels of an X display's root window, to see what the real window shows.</summary>
internal static partial class ScreenPixels
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint w, uint h, nuint planes, int format);
    [LibraryImport(X11)] private static partial nuint XGetPixel(IntPtr image, int x, int y);
    [LibraryImport(X11)] private static partial int XDestroyImage(IntPtr image);

    /// <summary>The mean brightness (0 to 255) of the given points of the screen.</summary>
    public static double Brightness(string display, params (int x, int y)[] points)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            double sum = 0;
            foreach (var (x, y) in points)
            {
                // The all-ones plane mask asks for all the bits of the pixel. The image is 1 by 1,
                // so the pixel is then read at 0,0 and not at x,y.
                var img = XGetImage(d, XDefaultRootWindow(d), x, y, 1, 1, unchecked((nuint)~0UL), ZPixmap);
                if (img == IntPtr.Zero) throw new InvalidOperationException($"cannot read the pixel at {x},{y}");
                ulong p = XGetPixel(img, 0, 0);
                // The image is native memory that the garbage collector doesn't see, so it is
                // released as soon as the value is copied out.
                XDestroyImage(img);
                // Expects 8 bits per channel in the low 24 bits: 0xFF8000 gives (255 + 128 + 0) /
                // 3, about 127.7.
                sum += (((p >> 16) & 0xff) + ((p >> 8) & 0xff) + (p & 0xff)) / 3.0;
            }
            return sum / points.Length;
        }
        finally { XCloseDisplay(d); }
    }
}
