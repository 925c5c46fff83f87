/*
 * Starts the built desktop program under xvfb-run, lets it write a screenshot and examines the
 * pixels. NeedsVirtualDisplayFact decides whether a test is skipped. Shoot then runs the program
 * and returns the path of the PNG, and Read reduces that image to the few figures in a Picture
 * that the tests compare. Each test has its own temporary directory for the picture and the
 * program's data, which Dispose removes.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Switchyard.Tests.Desktop;

/// <summary>Runs only where a virtual display can be had: always under CI, else when xvfb-run is installed.</summary>
public sealed class NeedsVirtualDisplayFactAttribute : FactAttribute
{
    public static readonly string? XvfbRun = Find("xvfb-run");
    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public NeedsVirtualDisplayFactAttribute()
    {
        // Under CI the test is not skipped when the tool is missing. It runs and fails in Shoot,
        // so a broken CI setup is noticed.
        if (XvfbRun == null && !UnderCi) Skip = "xvfb-run is not installed (apt-get install xvfb); the window test needs a virtual display.";
    }

    /// <summary>
    /// Returns the first match in PATH order, or null. Empty entries are skipped because combining
    /// one with the name would look in the current directory.
    /// </summary>
    private static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>Takes a screenshot through the real desktop program on a virtual display.</summary>
public sealed class WindowScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "switchyard-shot-" + Guid.NewGuid().ToString("N"));

    public WindowScreenshotTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one, so the
        // directory may be left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the program with fixed frames and seed plus the extra arguments. It fails with the
    /// program's output if the run exceeds two minutes, ends with a code other than 0 or writes no
    /// picture.
    /// </summary>
    private string Shoot(params string[] extra)
    {
        Assert.True(NeedsVirtualDisplayFactAttribute.XvfbRun != null, "xvfb-run is missing: install the xvfb package (.ci/run does).");
        var program = Path.Combine(AppContext.BaseDirectory, "Switchyard.Desktop.dll");
        Assert.True(File.Exists(program), $"{program} was not built");
        var png = Path.Combine(_dir, "shot.png");
        var psi = new ProcessStartInfo(NeedsVirtualDisplayFactAttribute.XvfbRun!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With -a xvfb-run finds a free display number, and -s takes the server's settings as one
        // argument, which ArgumentList keeps whole despite its spaces. The command to run follows
        // them.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", DotnetHost(), program,
                     "--screenshot", png, "--frames", "30", "--seed", "1", "--data-dir", Path.Combine(_dir, "data") })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. If nobody emptied them, a full pipe would
        // block the program and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // xvfb-run is only a wrapper, so killing it alone could leave the program and the
            // display server running.
            p.Kill(entireProcessTree: true);
            Assert.Fail("The desktop program did not finish within 2 minutes.");
        }
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        Assert.True(File.Exists(png), $"no screenshot was written\n{stdout.Result}\n{stderr.Result}");
        return png;
    }

    /// <summary>
    /// Prefers the host named by the environment, provided that file exists, and otherwise lets
    /// PATH find dotnet.
    /// </summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>
    /// RedX and BlueX are the mean x of the red and blue pixels, or NaN when there are none. A
    /// comparison with NaN is false, so a missing box fails the side test.
    /// </summary>
    private readonly record struct Picture(int Width, int Height, int Colours, double RedX, double BlueX);

    private static Picture Read(string png)
    {
        var image = Raylib.LoadImage(png);
        Assert.True(image.Width > 0, "the screenshot could not be read");
        // Raylib allocates the image outside the garbage collector, so it is unloaded even if
        // reading a pixel throws.
        try
        {
            var colours = new HashSet<int>();
            double redX = 0, blueX = 0;
            long reds = 0, blues = 0;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                    // Red has to be more than twice each other channel: (200, 60, 50) counts,
                    // (200, 120, 50) does not. The blue test below asks for only 1.5 times the
                    // green, so (40, 100, 160) still counts as blue.
                    if (c.R > 80 && c.R > 2 * c.G && c.R > 2 * c.B) { redX += x; reds++; }
                    if (c.B > 80 && c.B > 2 * c.R && c.B > 1.5 * c.G) { blueX += x; blues++; }
                }
            return new Picture(image.Width, image.Height, colours.Count,
                reds > 0 ? redX / reds : double.NaN, blues > 0 ? blueX / blues : double.NaN);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [NeedsVirtualDisplayFact]
    public void The_window_draws_a_full_size_picture_that_is_not_blank()
    {
        var pic = Read(Shoot());
        Assert.Equal(1280, pic.Width);
        Assert.Equal(720, pic.Height);
        Assert.True(pic.Colours > 50, $"only {pic.Colours} colours: the picture is nearly blank");
    }

    // The scene is left-handed and GL is not: a missing or doubled mirror swaps the sides.
    [NeedsVirtualDisplayFact]
    public void The_demo_is_drawn_the_right_way_round()
    {
        var pic = Read(Shoot("--scene", "demo"));
        // 640 is the middle of the 1280-pixel picture.
        Assert.True(pic.RedX > 640, $"the red +x box is centred at x = {pic.RedX:0}, not on the right");
        Assert.True(pic.BlueX < 640, $"the blue -x box is centred at x = {pic.BlueX:0}, not on the left");
    }
}
