using System.Runtime.InteropServices;

namespace Switchyard.Desktop;

/// <summary>
/// Tells a software GL renderer from a graphics card. Multisampling is chosen when the window is made, so before
/// it opens only a guess is possible (<see cref="GuessSoftware"/>); once it is open, the renderer's own name says
/// (<see cref="ReadRenderer"/>), and that is kept for the next start.
/// </summary>
internal static class GraphicsProbe
{
    private const uint GL_RENDERER = 0x1F01;

    /// <summary>Mesa's software rasterisers, as they name themselves in GL_RENDERER.</summary>
    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "software rasterizer" };

    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Before the window: software when Mesa is told to draw in software, or when Linux has no graphics device
    /// at all. A virtual display on a machine with a card is not seen here; the renderer's name corrects it next time.
    /// </summary>
    public static bool GuessSoftware() => GuessSoftware(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() ? Directory.Exists : null);

    internal static bool GuessSoftware(Func<string, string?> env, Func<string, bool>? directoryExists)
    {
        if (env("LIBGL_ALWAYS_SOFTWARE") is { } forced && forced != "" && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase))
            return true;
        if (IsSoftware(env("GALLIUM_DRIVER"))) return true;
        return directoryExists != null && !directoryExists("/dev/dri");
    }

    /// <summary>The current GL context's renderer name, or null where it cannot be read.</summary>
    public static string? ReadRenderer()
    {
        string? library = OperatingSystem.IsLinux() ? "libGL.so.1" : OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : null;
        if (library == null || !NativeLibrary.TryLoad(library, out var handle)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var address)) return null;
            unsafe
            {
                var glGetString = (delegate* unmanaged<uint, byte*>)address;
                byte* name = glGetString(GL_RENDERER);
                return name == null ? null : Marshal.PtrToStringUTF8((IntPtr)name);
            }
        }
        finally
        {
            NativeLibrary.Free(handle);
        }
    }
}
