/*
 * Runs the content validator with its default arguments and passes only when it returns no errors.
 * Each error is written to the test output first, so a failure shows the whole list.
 */
using Switchyard.Engine;
using Switchyard.World;
using Switchyard.World.Content;
using Xunit.Abstractions;

namespace Switchyard.Tests.World;

public class TrackContentTests
{
    private readonly ITestOutputHelper _out;
    public TrackContentTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void Every_piece_loads_and_validates_and_the_windows_cover_every_distance()
    {
        FrameLoop.ResetAll();
        Log.WriteToConsole = false;
        var errors = ContentValidator.Run();
        foreach (var e in errors) _out.WriteLine(e);
        Assert.Empty(errors);
    }
}
