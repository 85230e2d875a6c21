using System.Runtime.InteropServices;

namespace Cheesefall.Desktop;

/// <summary>What OpenGL the window got: the renderer's name (llvmpipe, softpipe: software; anything else: hardware).</summary>
internal static partial class GlInfo
{
    const int GlRenderer = 0x1F01;

    /// <summary>GL_RENDERER of the current context ("unknown" when it can't be asked). Call with the window open.</summary>
    public static string Renderer()
    {
        try
        {
            var p = OperatingSystem.IsWindows() ? IntPtr.Zero : glGetString(GlRenderer);
            return p == IntPtr.Zero ? "unknown" : Marshal.PtrToStringUTF8(p) ?? "unknown";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "unknown"; }
    }

    /// <summary>Whether the renderer is one of Mesa's software ones.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(int name);
}
