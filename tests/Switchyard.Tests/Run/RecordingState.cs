/*
 * Stands in for a real run state: its routine has the game read the controls once a frame, and the
 * gesture handlers store what arrives for the test to check.
 */
using System.Collections;
using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.Tests.Run;

/// <summary>A state that only reads gestures, as every real state does, and remembers what it got.</summary>
internal sealed class RecordingState : CharacterState
{
    /// <summary>
    /// Filled in step with SwipeFrames: the same index in both lists is one swipe and the frame it
    /// arrived in.
    /// </summary>
    public readonly List<SwipeDir> Swipes = new();
    public readonly List<int> SwipeFrames = new();
    public int DoubleTaps;

    public override IEnumerator Begin()
    {
        while (true)
        {
            Game.Instance!.HandleControls();
            yield return null;
        }
    }

    public override void HandleSwipe(SwipeDir swipeDir)
    {
        Swipes.Add(swipeDir);
        SwipeFrames.Add(Clock.FrameCount);
    }

    public override void HandleDoubleTap() => DoubleTaps++;

    public static RecordingState Install(Game game)
    {
        var state = new SceneObject("Recorder").AddComponent<RecordingState>();
        game.ChangeState(state);
        return state;
    }
}
