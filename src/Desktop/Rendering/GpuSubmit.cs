using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Hands what has been drawn so far to the GPU without waiting for it. A software renderer
/// (llvmpipe) only sets the frame's triangles up on the drawing thread and rasterises them on its
/// own threads once the drawing is handed over, at the latest when the buffers are swapped: handed
/// over part way, its threads shade the first part while this thread prepares the rest.
/// </summary>
internal static unsafe class GpuSubmit
{
    private static readonly delegate* unmanaged<void> Flush = FindFlush();

    // raylib's loader keeps the GL functions to itself: glFlush comes from the system's GL library
    private static delegate* unmanaged<void> FindFlush()
    {
        foreach (string library in (ReadOnlySpan<string>)["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"])
        {
            if (NativeLibrary.TryLoad(library, out IntPtr handle) && NativeLibrary.TryGetExport(handle, "glFlush", out IntPtr flush))
                return (delegate* unmanaged<void>)flush;
        }
        return null;
    }

    /// <summary>Sends raylib's batched drawing and everything before it on to the GPU.</summary>
    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (Flush != null) Flush();
    }
}
