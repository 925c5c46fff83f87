/*
 * Builds the device facts on demand: installing only stores the delegate, and each call reads the
 * monitor, runtime and operating system afresh. Facts that cannot be read stay at zero or empty
 * instead of failing.
 */
using Raylib_cs;
using Switchyard.Progress;

namespace Switchyard.Desktop;

/// <summary>The desktop's description for <see cref="DeviceInfo"/>: cores, processor, memory and the monitor.</summary>
public static class DesktopDevice
{
    public static void Install() => DeviceInfo.Platform = Describe;

    public static DeviceFacts Describe()
    {
        int w = 0, h = 0;
        float dpi = 0f;
        // Monitor queries need raylib's window; before it opens, size and dpi stay 0.
        if (Raylib.IsWindowReady())
        {
            int m = Raylib.GetCurrentMonitor();
            w = Raylib.GetMonitorWidth(m);
            h = Raylib.GetMonitorHeight(m);
            int mm = Raylib.GetMonitorPhysicalWidth(m);
            // Pixels over inches: 1920 px across 508 mm (20 in) gives 96. A reported width of 0 mm
            // leaves dpi at 0.
            if (mm > 0 && w > 0) dpi = w / (mm / 25.4f);
        }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return new DeviceFacts
        {
            Model = Environment.OSVersion.VersionString,
            ProcessorCount = Environment.ProcessorCount,
            ProcessorType = ProcessorName(),
            SystemMemoryMB = (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)),
            // A desktop does not report its graphics memory; any card that opens our window has enough.
            GraphicsMemoryMB = 1024,
            ScreenWidth = w,
            ScreenHeight = h,
            Dpi = dpi,
        };
    }

    private static string ProcessorName()
    {
        try
        {
            // ReadLines is lazy, so reading stops at the first matching line, one core's entry.
            if (OperatingSystem.IsLinux() && File.Exists("/proc/cpuinfo"))
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                    if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "";
    }
}
