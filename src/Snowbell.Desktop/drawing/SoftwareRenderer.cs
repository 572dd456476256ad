using System.Runtime.InteropServices;

namespace Snowbell.Desktop;

/// <summary>Knows when OpenGL is drawn by the processor (Mesa's llvmpipe or softpipe, as under Xvfb).</summary>
public static partial class SoftwareRenderer
{
    private const uint GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    /// <summary>The renderer's name when it is a software one, else null. Call with a window open.</summary>
    public static string? Name()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var name = Marshal.PtrToStringAnsi(GlGetString(GlRenderer));
            return name is not null && (name.Contains("llvmpipe") || name.Contains("softpipe")) ? name : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
