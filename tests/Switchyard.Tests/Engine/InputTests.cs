/*
 * Checks how keys and touches reported by the host reach game code. Key reports show up in the
 * flags of the next tick, so the script is fed one entry per frame and read after it; touches are
 * readable as soon as they are set. Input is static state shared between tests, hence the reset at
 * the start of each.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class InputTests
{
    // Per frame: what the host reported before it ("p" press, "r" release, "pr" both, "-" nothing),
    // then the down / held / up flags the frame sees.
    [Theory]
    [InlineData("p - - r -", "D....", "HHH..", "...U.")]
    [InlineData("pr -", "D.", "..", "U.")]
    [InlineData("r -", "..", "..", "..")]
    [InlineData("p p r", "D..", "HH.", "..U")]
    public void KeyFlagsFollowThePressesOfEachFrame(string script, string downs, string helds, string ups)
    {
        FrameLoop.ResetAll();
        var steps = script.Split(' ');
        for (int i = 0; i < steps.Length; i++)
        {
            // Press comes before release, so "pr" is a tap inside one frame: down and up both
            // show, held does not.
            if (steps[i].Contains('p')) Input.PressKey(Key.Space);
            if (steps[i].Contains('r')) Input.ReleaseKey(Key.Space);
            FrameLoop.Tick(1f / 60f);
            Assert.Equal(downs[i] == 'D', Input.GetKeyDown(Key.Space));
            Assert.Equal(helds[i] == 'H', Input.GetKey(Key.Space));
            Assert.Equal(ups[i] == 'U', Input.GetKeyUp(Key.Space));
            Assert.Equal(downs[i] == 'D', Input.AnyKeyDown);
        }
    }

    [Fact]
    public void TouchesAreWhatTheHostLastSetAndResetClearsThem()
    {
        FrameLoop.ResetAll();
        Span<Touch> many = stackalloc Touch[12];
        for (int i = 0; i < many.Length; i++) many[i] = new Touch { FingerId = i, Position = new Vector2(i, 2 * i), Phase = TouchPhase.Moved };
        Input.SetTouches(many);
        // Twelve touches went in and ten are kept; index 10 then reads as a default touch instead
        // of throwing.
        Assert.Equal(10, Input.TouchCount);
        Assert.Equal(new Vector2(3, 6), Input.GetTouch(3).Position);
        Assert.Equal(default, Input.GetTouch(10));
        Input.SetTouch(new Touch { FingerId = 7, Phase = TouchPhase.Ended });
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        // No tick follows before the reset, so this press is still pending and the reset has to
        // drop it too.
        Input.PressMouse();
        FrameLoop.ResetAll();
        FrameLoop.Tick(1f / 60f);
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.GetMouseButton(0));
    }
}
