using System.Runtime.InteropServices;
using Raylib_cs;

namespace VideoLibrary.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls the drawing library has no wrapper for, taken from the entry points it loaded
/// itself for its context (so they act on the same context and state). Call with the window open.
/// </summary>
internal static unsafe class GlCalls
{
    public const int Texture2D = 0x0DE1;
    public const int TextureSwizzleRgba = 0x8E46;
    public const int Red = 0x1903;
    public const int One = 1;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint Framebuffer = 0x8D40;
    public const int ColorBufferBit = 0x4000;
    public const int Nearest = 0x2600;

    private static nint s_library;

    /// <summary>glTexParameteriv on the bound texture.</summary>
    public static void TexParameteriv(int target, int name, int* values) =>
        ((delegate* unmanaged<int, int, int*, void>)Entry("glad_glTexParameteriv"))(target, name, values);

    /// <summary>glBlitFramebuffer from the bound read framebuffer to the bound draw framebuffer.</summary>
    public static void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter) =>
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Entry("glad_glBlitFramebuffer"))(srcX0, srcY0, srcX1, srcY1, dstX0, dstY0, dstX1, dstY1, mask, filter);

    // The library keeps each loaded entry point in an exported variable of this name.
    private static nint Entry(string name)
    {
        if (s_library == 0 && !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out s_library))
        {
            throw new InvalidOperationException("the drawing library's native code could not be found");
        }

        if (!NativeLibrary.TryGetExport(s_library, name, out var slot) || *(nint*)slot == 0)
        {
            throw new InvalidOperationException($"the drawing library has not loaded {name["glad_".Length..]}");
        }

        return *(nint*)slot;
    }
}
