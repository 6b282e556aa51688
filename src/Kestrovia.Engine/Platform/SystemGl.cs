using Rlgl = Raylib_cs.Rlgl;

namespace Kestrovia.Engine;

/// <summary>The few OpenGL calls raylib does not wrap, found in the system's OpenGL library at first use.</summary>
internal static unsafe class SystemGl
{
    public static void* Find(string function)
    {
        string[] libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in libraries)
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib)
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, function, out var address))
                return (void*)address;
        return null;
    }
}

/// <summary>
/// glFlush: sends the commands queued so far to the driver without waiting for them. Where it cannot be found the
/// swap does the same a little later.
/// </summary>
internal static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> flush = (delegate* unmanaged<void>)SystemGl.Find("glFlush");

    public static void Run()
    {
        if (flush != null) flush();
    }
}

/// <summary>glCopyTexSubImage2D: a framebuffer's picture copied into a texture of the same size, on the driver's side.</summary>
internal static unsafe class GlCopy
{
    const int Texture2D = 0x0DE1;
    static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void> copy =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)SystemGl.Find("glCopyTexSubImage2D");

    public static bool Available => copy != null;

    public static void FromFramebuffer(uint framebuffer, uint texture, int width, int height)
    {
        if (copy == null) return;
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        copy(Texture2D, 0, 0, 0, 0, 0, width, height);
        Rlgl.DisableTexture();
        Rlgl.DisableFramebuffer();
    }
}

/// <summary>
/// glClear of the colour, the depth and the stencil together. raylib clears the colour and the depth only, and the
/// window's depth buffer holds a stencil too: a software driver then keeps the stencil bits of every pixel, a read
/// and a write each, where clearing all three is a plain fill (about 3 ms of the raster threads' processor time a
/// frame at High, 1280×720). Nothing draws with the stencil. Where the call cannot be found, raylib's clear does.
/// </summary>
internal static unsafe class GlClear
{
    const uint ColourBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    static readonly delegate* unmanaged<uint, void> clear = (delegate* unmanaged<uint, void>)SystemGl.Find("glClear");

    public static void All(Raylib_cs.Color colour)
    {
        if (clear == null)
        {
            Raylib_cs.Raylib.ClearBackground(colour);
            return;
        }
        // What raylib's clear does first: the batch drawn so far belongs before the clear.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        clear(ColourBit | DepthBit | StencilBit);
    }
}
