using System.Globalization;

namespace Switchyard.Progress;

public enum PerformanceLevel { Low = 0, Medium = 1, High = 2 }

public enum FormFactor { iPhone = 0, iPad = 1, small = 2, medium = 3, large = 4, iPhone5 = 5, iPhone6 = 6, iPhone6Plus = 7 }

/// <summary>What the platform tells about the machine; the host fills it in, tests make their own.</summary>
public sealed record DeviceFacts
{
    public string Model { get; init; } = "";
    public int ProcessorCount { get; init; } = 1;
    /// <summary>The processor's own description (its model line), empty when unknown.</summary>
    public string ProcessorType { get; init; } = "";
    public int SystemMemoryMB { get; init; }
    public int GraphicsMemoryMB { get; init; }
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    /// <summary>Pixels per inch of the screen; 0 when the platform does not say.</summary>
    public float Dpi { get; init; }
}

/// <summary>The device description the menus and effects consult: form factor, screen density, a low-performance flag.</summary>
public sealed class DeviceInfo
{
    public const float DefaultDpi = 300f;
    public const float TabletDiagonalInches = 6f;

    /// <summary>Set by the host before first use; a bare machine of many cores without it.</summary>
    public static Func<DeviceFacts>? Platform;

    private static DeviceInfo? _instance;
    public static DeviceInfo Instance => _instance ??= new DeviceInfo(Platform?.Invoke() ?? new DeviceFacts { ProcessorCount = Environment.ProcessorCount });

    /// <summary>Forgets the description, so the next use asks the platform again.</summary>
    public static void Reset() => _instance = null;

    public readonly DeviceFacts facts;
    public PerformanceLevel performanceLevel = PerformanceLevel.High;
    public string deviceModel;
    public float dpi;
    public FormFactor formFactor = FormFactor.small;
    public bool isHighres;

    public DeviceInfo(DeviceFacts facts)
    {
        this.facts = facts;
        deviceModel = facts.Model;
        dpi = facts.Dpi > 0f ? facts.Dpi : DefaultDpi;
        if (isDeviceLowPerformance()) performanceLevel = PerformanceLevel.Low;
    }

    public bool isTablet()
    {
        float w = facts.ScreenWidth, h = facts.ScreenHeight;
        if (dpi > 0f) { w /= dpi; h /= dpi; }
        return MathF.Sqrt(w * w + h * h) >= TabletDiagonalInches;
    }

    public bool isDeviceLowPerformance()
    {
        if (facts.ProcessorCount > 3) return false;
        var type = facts.ProcessorType ?? "";
        int rev = type.IndexOf("rev", StringComparison.Ordinal);
        if (rev < 0) return true;
        var after = type[(rev + 3)..].TrimStart();
        int blank = after.IndexOf(' ');
        if (blank >= 0) after = after[..blank];
        if (!int.TryParse(after.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var revision) || revision <= 5) return true;
        return facts.SystemMemoryMB < 250 || facts.GraphicsMemoryMB < 512 || facts.ProcessorCount < 2;
    }
}
