using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// The two OpenGL calls the window library doesn't offer, asked of the system's OpenGL library
/// (the one the window's context came from). Each does nothing, or answers null, where that
/// library or its entry can't be found.
/// </summary>
static unsafe class GlDriver
{
    static volatile bool s_looked;
    static delegate* unmanaged<uint, nint> s_getString;
    static delegate* unmanaged<void> s_flush;

    /// <summary>
    /// Finds the two entries ahead, on the calling thread (loading the library takes the window's
    /// thread about half a millisecond otherwise). Safe beside the window's thread: both find the same.
    /// </summary>
    public static void Look()
    {
        if (s_looked) return;
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(library, out var handle))
        {
            if (NativeLibrary.TryGetExport(handle, "glGetString", out var getString)) s_getString = (delegate* unmanaged<uint, nint>)getString;
            if (NativeLibrary.TryGetExport(handle, "glFlush", out var flush)) s_flush = (delegate* unmanaged<void>)flush;
        }
        s_looked = true;
    }

    /// <summary>The current context's GL_RENDERER string (call with the window open).</summary>
    public static string? Renderer()
    {
        Look();
        if (s_getString == null) return null;
        const uint GlRendererName = 0x1F01;
        nint text = s_getString(GlRendererName);
        return text == 0 ? null : Marshal.PtrToStringUTF8(text);
    }

    /// <summary>
    /// Hands what has been drawn so far to the driver without waiting for it: a software
    /// rasteriser then fills the 3D scene on its own threads while the interface is drawn.
    /// </summary>
    public static void Flush()
    {
        Look();
        if (s_flush != null) s_flush();
    }
}
