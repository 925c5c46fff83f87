/*
 * Covers the named counters kept in Statistics and the device rating in DeviceInfo. The counter
 * tests go from text to counters and back, then follow one handler through assignment, Copy, Clear
 * and removal. The device tests feed made-up DeviceFacts to DeviceInfo and check the performance
 * level, form factor, density and tablet verdict it derives.
 */
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.Tests.Progress;

public sealed class StatisticsAndDeviceTests
{
    [Fact]
    public void Parsing_reads_known_counters_and_skips_unknown_names_with_a_warning()
    {
        var logged = new List<string>();
        void Capture(LogLevel level, string message) { if (level == LogLevel.Warning) logged.Add(message); }
        // The log event is static, so the handler is taken off in the finally block; otherwise
        // later warnings would still reach this list.
        Log.OnMessage += Capture;
        Statistics s;
        try { s = Statistics.Parse("KeysCollected=3;Foo=2;TaskCompleted=x;ChestesOpened=-4"); }
        finally { Log.OnMessage -= Capture; }
        Assert.Equal(3, s[Stat.KeysCollected]);
        Assert.Equal(-4, s[Stat.ChestesOpened]);
        // A value that is not a number leaves its counter at zero, and parsing goes on to the next
        // pair.
        Assert.Equal(0, s[Stat.TaskCompleted]);
        Assert.Contains("Unknown int stat \"Foo\"encountered while reading statistics: ", logged);
        Assert.False(s.dirty);

        Assert.All(Enum.GetValues<Stat>(), st => Assert.Equal(0, Statistics.Parse("")[st]));
        // Counters at zero are left out of the text, which is why TaskCompleted is missing here.
        Assert.Equal("KeysCollected=3;ChestesOpened=-4", s.ToString());
        Assert.Equal(s.ToString(), Statistics.Parse(s.ToString()).ToString());
    }

    [Fact]
    public void Handlers_hear_changes_only_and_clear_and_copy_go_through_them()
    {
        var s = new Statistics();
        var heard = new List<(Stat, int)>();
        // The delegate is kept in a variable because removal must be given an equal one.
        Action<Stat, int> h = (st, v) => heard.Add((st, v));
        s.AddStatChangedHandler(Stat.KeysCollected, h);
        Assert.True(s.AnyListenerForStat(Stat.KeysCollected));
        Assert.False(s.AnyListenerForStat(Stat.TaskCompleted));

        s[Stat.KeysCollected] = 0; // same value: nothing
        Assert.Empty(heard);
        Assert.False(s.dirty);
        s["KeysCollected"] = 2;
        Assert.True(s.dirty);
        var src = Statistics.Parse("KeysCollected=5;TaskCompleted=1");
        s.Copy(src);
        s.Clear();
        s.Clear();
        // The indexer gives 2, Copy gives 5 and the first Clear gives 0. The second Clear changes
        // nothing and is silent, and the copied TaskCompleted has no handler here.
        Assert.Equal(new[] { (Stat.KeysCollected, 2), (Stat.KeysCollected, 5), (Stat.KeysCollected, 0) }, heard);

        s.RemoveStatChangedHandler(Stat.KeysCollected, h);
        s[Stat.KeysCollected] = 9;
        Assert.Equal(3, heard.Count);
        Assert.False(s.AnyListenerForStat(Stat.KeysCollected));
    }

    [Theory]
    [InlineData(4, "", 0, 0, false)]                       // four cores are never slow
    [InlineData(2, "Intel Core 2 Duo", 4096, 1024, true)]  // no "rev" in the description
    [InlineData(2, "ARMv7 rev 6 (v7l)", 4096, 1024, false)]
    [InlineData(2, "ARMv7 rev 5 (v7l)", 4096, 1024, true)] // revision not above 5
    [InlineData(2, "ARMv7 rev 9", 200, 1024, true)]        // too little memory
    [InlineData(2, "ARMv7 rev 9", 4096, 256, true)]        // too little graphics memory
    [InlineData(1, "ARMv7 rev 9", 4096, 1024, true)]       // one core
    public void Low_performance_follows_cores_processor_revision_and_memory(int cores, string cpu, int ram, int vram, bool low)
    {
        // The screen facts stay unset, and the form factor is expected to be small in every row,
        // whatever the performance level.
        var d = new DeviceInfo(new DeviceFacts { ProcessorCount = cores, ProcessorType = cpu, SystemMemoryMB = ram, GraphicsMemoryMB = vram });
        Assert.Equal(low, d.isDeviceLowPerformance());
        Assert.Equal(low ? PerformanceLevel.Low : PerformanceLevel.High, d.performanceLevel);
        Assert.Equal(FormFactor.small, d.formFactor);
    }

    /// <summary>
    /// The size is the pixel diagonal divided by the density. 1920 by 1080 has a diagonal of about
    /// 2203 pixels: 22.9 inches at 96, 5.0 at 440 and 7.3 at 300.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 96f, true)]   // a 23-inch monitor
    [InlineData(1080, 1920, 440f, false)] // a phone-sized screen
    [InlineData(1920, 1080, 0f, true)]    // no density: 300 is assumed, a 7.3-inch diagonal
    public void A_screen_of_six_inches_or_more_is_a_tablet_size(int w, int h, float dpi, bool tablet)
    {
        var d = new DeviceInfo(new DeviceFacts { ProcessorCount = 8, ScreenWidth = w, ScreenHeight = h, Dpi = dpi });
        Assert.Equal(dpi > 0f ? dpi : DeviceInfo.DefaultDpi, d.dpi);
        Assert.Equal(tablet, d.isTablet());
    }
}
