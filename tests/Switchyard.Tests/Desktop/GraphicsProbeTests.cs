/*
 * Checks the two ways GraphicsProbe recognises software rendering: from a renderer name, and from
 * environment variables plus a device check. Both the variables and the device check are passed in
 * as delegates, so the results do not depend on the machine running the tests.
 */
using Switchyard.Desktop;

namespace Switchyard.Tests.Desktop;

/// <summary>Telling software GL from a graphics card, by the renderer's name and, before the window, by a guess.</summary>
public sealed class GraphicsProbeTests
{
    /// <summary>
    /// Neither "Mesa" nor "LLVM" decides alone: both also occur in the names of real cards here. A
    /// missing or empty name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_renderer_name_tells_software_from_a_card(string? renderer, bool software)
        => Assert.Equal(software, GraphicsProbe.IsSoftware(renderer));

    /// <summary>
    /// An explicit setting is tested with a device present, so a true result there can come only
    /// from the override.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData(null, null, false, true)]     // Linux without a graphics device
    [InlineData("1", null, true, true)]
    [InlineData("true", null, true, true)]
    [InlineData("0", null, true, false)]
    [InlineData("false", null, true, false)]
    [InlineData(null, "llvmpipe", true, true)]
    [InlineData(null, "radeonsi", true, false)]
    public void Before_the_window_mesa_overrides_and_a_missing_device_mean_software(string? alwaysSoftware, string? gallium, bool hasDevice, bool software)
    {
        // Any other variable reads as unset, and the device answer ignores which path is asked
        // about.
        string? Env(string name) => name switch { "LIBGL_ALWAYS_SOFTWARE" => alwaysSoftware, "GALLIUM_DRIVER" => gallium, _ => null };
        Assert.Equal(software, GraphicsProbe.GuessSoftware(Env, _ => hasDevice));
    }

    /// <summary>
    /// A null device check means "unknown" and gives false, unlike a check that answers no, which
    /// gives true.
    /// </summary>
    [Fact]
    public void Where_devices_cannot_be_listed_only_the_overrides_count()
        => Assert.False(GraphicsProbe.GuessSoftware(_ => null, null));
}
