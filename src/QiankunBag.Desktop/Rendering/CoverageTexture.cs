using System.Runtime.InteropServices;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace QiankunBag.Desktop;

/// <summary>
/// A font atlas as a one-channel texture. raylib makes its atlases grey-alpha, two bytes a pixel of which
/// the grey is always white; here only the coverage is kept, and the texture is told to read it as white
/// with that alpha (a swizzle), so text draws exactly as before from half the memory. Where the swizzle
/// cannot be set the atlas goes up as raylib would make it.
/// </summary>
internal static unsafe partial class CoverageTexture
{
    private const int Texture2DTarget = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static partial void GlTexParameteriv(int target, int name, int* values);

    private static bool _unavailable;

    /// <summary>Keeps only the coverage of a grey-alpha atlas (any thread): the image becomes one byte a pixel.</summary>
    public static void ToCoverage(ref Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null) return;
        int n = atlas.Width * atlas.Height;
        var coverage = (byte*)Raylib.MemAlloc((uint)n);
        var src = (byte*)atlas.Data;
        for (int i = 0; i < n; i++) coverage[i] = src[2 * i + 1];
        Raylib.MemFree(atlas.Data);
        atlas.Data = coverage;
        atlas.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>
    /// An empty one-channel texture read as white with the coverage as alpha (main thread), its texels not
    /// set: for a page whose slots are each written before they are drawn. False where the swizzle cannot
    /// be set.
    /// </summary>
    public static bool TryLoadBlank(int width, int height, out Texture2D texture)
    {
        texture = default;
        if (_unavailable) return false;
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedGrayscale, 1);
        if (id == 0) return false;
        texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        if (TrySwizzle(id)) return true;
        Raylib.UnloadTexture(texture);
        texture = default;
        return false;
    }

    /// <summary>Makes a one-channel texture read as white with its channel as alpha; false (and never tried again) where GL cannot.</summary>
    private static bool TrySwizzle(uint id)
    {
        try
        {
            int* swizzle = stackalloc int[] { One, One, One, Red };
            GlBindTexture(Texture2DTarget, id);
            GlTexParameteriv(Texture2DTarget, SwizzleRgba, swizzle);
            GlBindTexture(Texture2DTarget, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }

    /// <summary>The texture of an atlas from <see cref="ToCoverage"/> (main thread); the image stays the caller's.</summary>
    public static Texture2D Load(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayscale) return Raylib.LoadTextureFromImage(atlas);
        if (!_unavailable)
        {
            var t = Raylib.LoadTextureFromImage(atlas);
            if (TrySwizzle(t.Id)) return t;
            Raylib.UnloadTexture(t);
        }
        // as raylib makes it: white, with the coverage as alpha
        int n = atlas.Width * atlas.Height;
        var ga = (byte*)NativeMemory.Alloc((nuint)n * 2);
        try
        {
            var src = (byte*)atlas.Data;
            for (int i = 0; i < n; i++)
            {
                ga[2 * i] = 255;
                ga[2 * i + 1] = src[i];
            }
            return Raylib.LoadTextureFromImage(atlas with { Data = ga, Format = PixelFormat.UncompressedGrayAlpha });
        }
        finally { NativeMemory.Free(ga); }
    }
}
