/*
 * Plays the tutorial in a full game scene with a made-up tutorial piece. TutorialScene builds the
 * piece with its checkpoints and hint triggers, marks the player as new and starts the run; Until
 * then ticks the game until the runner reaches a place or state. On the way the hints show text
 * and an arrow, allow or forbid the board, and finally complete the tutorial. PlayerInfo and
 * GameStats are shared between tests, so Dispose puts them back after each one.
 */
using System.Numerics;
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Tests.Coins;
using Switchyard.World;

namespace Switchyard.Tests.World;

public class TutorialRunTests : IDisposable
{
    public void Dispose()
    {
        // The tests clear this flag, and a later test that starts a run would otherwise begin in
        // the tutorial.
        PlayerInfo.Instance.tutorialCompleted = true;
        GameStats.ResetInstance();
    }

    /// <summary>
    /// Adds a trigger box across the track at z, local to the piece. A hint without text still gets
    /// an empty string, and one that does not ask for allowBoard forbids the board.
    /// </summary>
    private static Tutorial Hint(TrackPiece piece, float z, string? text = null, bool arrow = false, bool allowBoard = false, bool end = false)
    {
        // The position is part of the name, so a test can look up the hint at 300 as "hint300".
        var o = new SceneObject("hint" + z, piece.Object) { LocalPosition = new Vector3(0f, 0f, z), Layer = TrackLayers.KeepOnHelmet };
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // With a height of 40 around y 15 the box spans -5 to 35, which catches a runner on the
        // ground as well as one in a jump. It is 4 deep, so a hint at 100 ends at 102.
        box.Center = new Vector3(0f, 15f, 0f);
        box.Size = new Vector3(72f, 40f, 4f);
        var t = o.AddComponent<Tutorial>();
        t.displayText = text != null;
        t.text = text ?? "";
        t.displayMesh = arrow;
        t.allowHelmet = allowBoard;
        t.endTutorial = end;
        return t;
    }

    /// <summary>A fresh player's run over a 1200-long tutorial piece: checkpoints at 0 and 400, hints at 100, 300 and 500, the end at 900.</summary>
    private static CoinScene TutorialScene(out TrackPiece piece)
    {
        // The callback fills this local because a lambda cannot assign an out parameter.
        TrackPiece? tp = null;
        var s = new CoinScene(c =>
        {
            c.Piece("plain", 400f);
            tp = c.Piece("tutorial", 1200f, noRandom: true);
            tp.isTutorial = true;
            tp.CheckPoints.Add(new TrackPiece.TrackCheckPoint { TrackNumber = 1, Z = 0f });
            tp.CheckPoints.Add(new TrackPiece.TrackCheckPoint { TrackNumber = 1, Z = 400f });
            Hint(tp, 100f, TutorialTexts.Jump, arrow: true);
            Hint(tp, 300f, allowBoard: false);
            Hint(tp, 500f, TutorialTexts.Hoverboard, allowBoard: true);
            Hint(tp, 900f, TutorialTexts.Done, allowBoard: true, end: true);
        });
        piece = tp!;
        s.Track.tutorialTrackPiece = piece;
        // Has to be cleared before the run starts, as that is when the tutorial piece is chosen to
        // be laid first.
        PlayerInfo.Instance.tutorialCompleted = false;
        s.StartRunning();
        return s;
    }

    /// <summary>
    /// The condition is tested before each tick, so one that already holds costs no frame. It is
    /// evaluated again at the end and must therefore have no side effects.
    /// </summary>
    private static void Until(CoinScene s, Func<bool> condition, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) s.Tick();
        Assert.True(condition(), "not reached in " + maxFrames + " frames");
    }

    [Fact]
    public void A_new_player_learns_on_the_tutorial_piece_is_put_back_after_a_fatal_hit_and_completes_it_at_the_end()
    {
        var s = TutorialScene(out var piece);
        var panel = UIScreenController.Instance!.MessagePanel;
        var board = s.Game.attachment.Helmet!;
        var arrow = Camera.Main!.Object.Find(Tutorial.ArrowName)!;
        Assert.Same(piece, s.Track.activeTrackPieces[0]);
        Assert.True(s.Track.IsRunningOnTutorialTrack);
        float levelSpeed = s.Game.currentLevelSpeed;

        // The first hint: its text slides in and its arrow sweeps in front of the camera.
        Until(s, () => s.Character.z > 104f);
        s.Tick(20);
        Assert.Equal(Strings.Get(TutorialTexts.Jump), panel.Current);
        // Also rules out a lookup that merely hands back the key.
        Assert.NotEqual(TutorialTexts.Jump, panel.Current);
        Assert.True(arrow.ActiveSelf);
        // The next one forbids the board.
        Until(s, () => s.Character.z > 304f);
        s.Tick();
        Assert.False(board.isAllowed);

        // A fatal hit past the second checkpoint carries the runner back there instead of ending the run.
        Until(s, () => s.Character.z > 450f);
        // No real collision takes place, so the tag of the hit is set by hand before the hit is
        // reported.
        s.Character.lastHitTag = TrackTags.HitTrain;
        s.Character.NotifyCriticalHit();
        Assert.False(s.Game.isDead);
        // Waits for the carrying to begin before waiting for its end; the second wait alone would
        // pass at once.
        Until(s, () => s.Character.IsBeingCarried);
        Until(s, () => !s.Character.IsBeingCarried);
        Assert.Equal(piece.Z + 400f, s.Character.z, 1);
        Assert.Same(s.Game.running, s.Game.characterState);

        // The board's hint allows it; the end completes the tutorial and saves it.
        Until(s, () => s.Character.z > 504f);
        s.Tick();
        Assert.True(board.isAllowed);
        // The level speed must not have risen since the start of the run.
        Assert.Equal(levelSpeed, s.Game.currentLevelSpeed);
        Until(s, () => !s.Track.IsRunningOnTutorialTrack, 900);
        Assert.True(PlayerInfo.Instance.tutorialCompleted);
        Assert.False(s.Track.tutorial);
        // Nothing is left to save, so the completion has already been stored. Dropping the
        // instance then forces a reload, which shows that the flag came from the save and not from
        // memory.
        Assert.False(PlayerInfo.Instance.NeedsSave);
        PlayerInfo.ResetInstance();
        Assert.True(PlayerInfo.Instance.tutorialCompleted);

        // From here on a fatal hit ends the run as any other.
        s.Tick(30);
        s.Character.lastHitTag = TrackTags.HitTrain;
        // The same call as before, now with the opposite result, because the tutorial is over.
        s.Character.NotifyCriticalHit();
        Assert.True(s.Game.isDead);
        s.Dispose();
    }

    [Fact]
    public void A_hint_passed_while_the_runner_cannot_collide_waits_and_each_hint_reacts_once()
    {
        var s = TutorialScene(out var piece);
        var hint = piece.Object.Find("hint300")!.GetComponent<Tutorial>()!;
        var collider = hint.GetComponent<BoxCollider>()!;
        var board = s.Game.attachment.Helmet!;
        // Set before the hint at 100 as well, which also forbids the board; the board is still
        // allowed at 310 only because neither hint has reacted.
        s.Character.stopColliding = true;
        Until(s, () => s.Character.z > 310f);
        s.Tick();
        Assert.True(board.isAllowed);
        Assert.True(collider.Enabled);

        s.Character.stopColliding = false;
        // Called directly, since the runner is already past the box. Reacting switches the
        // collider off, which is what keeps a hint from reacting twice.
        hint.Pass(s.Game, s.Track);
        Assert.False(board.isAllowed);
        Assert.False(collider.Enabled);
        s.Dispose();
    }
}
