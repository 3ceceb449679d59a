using System.Runtime.InteropServices;

namespace Tessel.Engine.Rendering.Raylib;

/// <summary>
/// Switches GL_MULTISAMPLE directly (raylib has no call for it), so quality levels can turn anti-aliasing off on a
/// window that was opened with multisampling.
/// </summary>
internal static unsafe class GlMultisample
{
    private const uint GlMultisampleCap = 0x809D;
    private static delegate* unmanaged<uint, void> enable;
    private static delegate* unmanaged<uint, void> disable;
    private static bool looked;

    /// <summary>Returns false when the GL entry points cannot be found.</summary>
    public static bool Set(bool on)
    {
        if (!looked)
        {
            looked = true;
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (NativeLibrary.TryLoad(lib, out var handle)
                && NativeLibrary.TryGetExport(handle, "glEnable", out var e)
                && NativeLibrary.TryGetExport(handle, "glDisable", out var d))
            {
                enable = (delegate* unmanaged<uint, void>)e;
                disable = (delegate* unmanaged<uint, void>)d;
            }
        }

        if (enable == null)
        {
            return false;
        }

        if (on)
        {
            enable(GlMultisampleCap);
        }
        else
        {
            disable(GlMultisampleCap);
        }

        return true;
    }
}
