using System.Runtime.InteropServices;
using Raylib_cs;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// glClear with the buffers chosen, which rlgl does not offer. Depth is always cleared together with
/// stencil: on a packed depth-stencil buffer, clearing depth alone (as rlgl's colour-and-depth clear
/// does) keeps the stencil bits, and Mesa's software renderer then reads and rewrites every pixel
/// one by one instead of filling memory; clearing depth with colour writes masked touches every colour
/// pixel as well. glClear is an OpenGL 1.1 entry point, exported by the system's GL library.
/// </summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint StencilBufferBit = 0x00000400;
    private const uint ColorBufferBit = 0x00004000;
    private const uint Texture2DTarget = 0x0DE1;
    private static delegate* unmanaged<uint, void> s_glClear;
    private static delegate* unmanaged<uint, uint, void> s_glBindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, int, int, void> s_glCopyTexSubImage2D;
    private static bool s_looked;

    private static void Find()
    {
        s_looked = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var n in names)
        {
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var f))
            {
                s_glClear = (delegate* unmanaged<uint, void>)f;
                if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(lib, "glCopyTexSubImage2D", out var copy))
                {
                    s_glBindTexture = (delegate* unmanaged<uint, uint, void>)bind;
                    s_glCopyTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)copy;
                }
                return;
            }
        }
    }

    /// <summary>Whether glClear was found (else depth clears go through colour masking).</summary>
    public static bool HasNativeClear
    {
        get
        {
            if (!s_looked) Find();
            return s_glClear != null;
        }
    }

    /// <summary>Whether a part of the framebuffer can be copied into a texture (glCopyTexSubImage2D was found).</summary>
    public static bool CanCopyToTexture
    {
        get
        {
            if (!s_looked) Find();
            return s_glCopyTexSubImage2D != null;
        }
    }

    /// <summary>
    /// Copies the framebuffer's pixels x..x+w, y..y+h (origin bottom-left) into the same texels of a
    /// texture as large as the framebuffer (another OpenGL 1.1 entry point). Answers whether it could.
    /// </summary>
    public static bool CopyToTexture(uint texture, int x, int y, int w, int h)
    {
        if (!CanCopyToTexture) return false;
        Rlgl.DrawRenderBatchActive();
        s_glBindTexture(Texture2DTarget, texture);
        s_glCopyTexSubImage2D(Texture2DTarget, 0, x, y, x, y, w, h);
        s_glBindTexture(Texture2DTarget, 0);
        return true;
    }

    /// <summary>Clears the depth buffer (inside the scissor rectangle when one is set).</summary>
    public static void ClearDepth()
    {
        if (!s_looked) Find();
        Rlgl.DrawRenderBatchActive();
        if (s_glClear != null)
        {
            s_glClear(DepthBufferBit | StencilBufferBit);
            return;
        }
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Clears colour to <paramref name="c"/> and depth (inside the scissor rectangle when one is set).</summary>
    public static void ClearColorAndDepth(Color c)
    {
        if (!s_looked) Find();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        if (s_glClear != null) s_glClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
        else Rlgl.ClearScreenBuffers();
    }
}
