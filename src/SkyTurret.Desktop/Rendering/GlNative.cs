using System.Runtime.InteropServices;
using Raylib_cs;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// The one OpenGL call rlgl lacks: clearing the depth buffer alone. A depth-only clear is nearly free
/// on every driver, while clearing with colour writes masked (the rlgl way) makes Mesa's software
/// renderer touch every pixel. glClear is an OpenGL 1.1 entry point, exported by the system's GL library.
/// </summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> s_glClear;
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

    /// <summary>Clears the depth buffer (inside the scissor rectangle when one is set).</summary>
    public static void ClearDepth()
    {
        if (!s_looked) Find();
        Rlgl.DrawRenderBatchActive();
        if (s_glClear != null)
        {
            s_glClear(DepthBufferBit);
            return;
        }
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }
}
