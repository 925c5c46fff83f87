/*
 * Drives the hoverboard through whole simulated runs: started by key, by button or straight
 * through the attachment, then ended by time, crash, cancel or menu. Most tests get a scene from
 * Running, press or crash, and tick frames before reading the board, the runner and the item
 * count. The profile and the game statistics are shared between tests, so Running writes the board
 * kind and item count for each scene and Dispose puts the kind and statistics back.
 */
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Tests.Coins;
using Switchyard.Tests.Run;
using Switchyard.World;

namespace Switchyard.Tests.Powerups;

public class HoverboardTests : IDisposable
{
    /// <summary>
    /// Runs after each test, since a kind left in the shared profile would give a later test
    /// another ability.
    /// </summary>
    public void Dispose()
    {
        PlayerInfo.Instance.currentHelmet = Helmets.HelmType.normal;
        GameStats.ResetInstance();
    }

    /// <summary>
    /// Both profile values are written before StartRunning, so the run begins with the wanted kind
    /// and number of items. With no arguments that is three items and the normal kind.
    /// </summary>
    private static CoinScene Running(int boards = 3, Helmets.HelmType kind = Helmets.HelmType.normal)
    {
        var s = new CoinScene(c => c.Piece("plain", 400f));
        var profile = PlayerInfo.Instance;
        profile.currentHelmet = kind;
        profile.SetUpgradeAmount(PropType.helmet, boards);
        s.StartRunning();
        return s;
    }

    /// <summary>
    /// Attached helmet of the current game; the same object serves ride after ride, so tests can
    /// hold on to it.
    /// </summary>
    private static Helmet Board(CoinScene s) => s.Game.attachment.Helmet!;

    /// <summary>
    /// Simulates running into a train. The tag is set first so that it is in place when the
    /// critical hit is handled.
    /// </summary>
    private static void Crash(CoinScene s)
    {
        s.Character.lastHitTag = TrackTags.HitTrain;
        s.Character.NotifyCriticalHit();
    }

    [Fact]
    public void A_double_tap_uses_one_item_and_puts_the_runner_on_the_board_for_its_time()
    {
        var s = Running(boards: 2);
        s.Press(Key.Space);
        s.Tick();
        var board = Board(s);
        Assert.True(board.isActive);
        Assert.Equal(1, PlayerInfo.Instance.GetUpgradeAmount(PropType.helmet));
        Assert.NotNull(board.helm);
        Assert.True(s.Character.immuneToCriticalHit);
        // A second double tap while riding does nothing.
        s.Press(Key.Space);
        // The count staying at 1 shows that the press was ignored rather than starting a fresh
        // ride, which would have taken the last item.
        Assert.Equal(1, PlayerInfo.Instance.GetUpgradeAmount(PropType.helmet));

        // It runs out after its time and can be used again at once with another item.
        float duration = PowerupTuning.Duration(PropType.helmet);
        // The cast drops any fraction of a frame, and the five extra frames carry the ride surely
        // past its end.
        s.Tick((int)(duration / CoinScene.Dt) + 5);
        Assert.False(board.isActive);
        // Running out of time leaves no cooldown, unlike a crash, so the next press can start a
        // ride and bring the count from 1 to 0.
        Assert.False(board.isInCooldown);
        Assert.Null(board.helm);
        Assert.False(s.Character.immuneToCriticalHit);
        s.Press(Key.Space);
        s.Tick();
        Assert.True(board.isActive);
        Assert.Equal(0, PlayerInfo.Instance.GetUpgradeAmount(PropType.helmet));
        s.Dispose();
    }

    [Fact]
    public void Without_an_item_or_where_the_tutorial_forbids_it_a_double_tap_does_nothing()
    {
        var none = Running(boards: 0);
        none.Press(Key.Space);
        none.Tick(2);
        Assert.False(Board(none).isActive);
        none.Dispose();

        var forbidden = Running(boards: 1);
        // An item is available here, so only the permission stops the start, and the count of 1
        // shows that nothing was spent.
        Board(forbidden).isAllowed = false;
        forbidden.Press(Key.Space);
        forbidden.Tick(2);
        Assert.False(Board(forbidden).isActive);
        Assert.Equal(1, PlayerInfo.Instance.GetUpgradeAmount(PropType.helmet));
        forbidden.Dispose();
    }

    [Fact]
    public void The_board_takes_exactly_one_crash_then_cools_down_and_the_next_crash_ends_the_run()
    {
        var s = Running(boards: 3);
        s.Press(Key.Space);
        s.Tick(10);
        var board = Board(s);
        var piece = s.Track.activeTrackPieces[^1];
        Crash(s);
        s.Tick();
        Assert.False(s.Game.isDead);
        Assert.False(board.isActive);
        // A crash moves the board from active to cooldown. The ride is over and its model is gone
        // from the board, but the runner survives.
        Assert.True(board.isInCooldown);
        Assert.Null(board.helm);
        Assert.Equal(1, board.CrashesAbsorbed);
        Assert.True(board.crashParticles!.Object.ActiveSelf);
        Assert.True(board.crashParticles.ParticleCount > 0);

        // Meanwhile a double tap neither uses an item nor cuts the crash short.
        s.Press(Key.Space);
        // Ticks just past the particle delay, after which the runner must be in a jump. The count
        // is 2 because only the first press spent one of the three items.
        s.Tick((int)(board.Tuning.WaitForParticlesDelay / CoinScene.Dt) + 5);
        Assert.Equal(2, PlayerInfo.Instance.GetUpgradeAmount(PropType.helmet));
        Assert.True(s.Character.isJumping);
        Assert.False(s.Game.isDead);

        // Once the crash has played out, nothing protects the runner: the next crash ends the run.
        for (int i = 0; i < 600 && board.IsRunning(s.Game.attachment); i++) s.Tick();
        Assert.False(board.IsRunning(s.Game.attachment));
        Assert.False(board.crashParticles.Object.ActiveSelf);
        // The cooldown outlasts the crash sequence itself, which is why the next press neither
        // starts a ride nor spends an item.
        Assert.True(board.isInCooldown);
        s.Press(Key.Space);
        s.Tick();
        Assert.False(board.isActive);
        Assert.Equal(2, PlayerInfo.Instance.GetUpgradeAmount(PropType.helmet));
        Crash(s);
        s.Tick();
        Assert.True(s.Game.isDead);
        s.Dispose();
    }

    [Fact]
    public void The_board_is_hidden_when_a_ride_ends_and_shown_again_next_ride_and_another_kind_gets_its_own()
    {
        var s = Running(boards: 5);
        var board = Board(s);
        // Added straight to the attachment, without a key press, to test the model's lifetime on
        // its own.
        s.Game.attachment.Add(board);
        s.Tick(2);
        var first = board.helm!;
        s.Game.attachment.CancelAll();
        s.Tick(2);
        Assert.Null(board.helm);
        // The reference taken during the ride is needed here, because the board's own one is null
        // by now. The model must be inactive but still alive, ready for the next ride.
        Assert.False(first.IsDestroyed);
        Assert.False(first.ActiveSelf);

        s.Game.attachment.Add(board);
        s.Tick(2);
        // Same object, not an equal copy: a second ride of the same kind reuses the hidden model.
        Assert.Same(first, board.helm);
        Assert.True(first.ActiveInHierarchy);
        s.Game.attachment.CancelAll();
        s.Tick(2);

        // Another kind is another model: the old one goes, so only one board ever hangs under the mount.
        PlayerInfo.Instance.currentHelmet = Helmets.HelmType.lowrider;
        s.Game.attachment.Add(board);
        s.Tick(2);
        Assert.NotSame(first, board.helm);
        Assert.True(first.IsDestroyed);
        var mount = board.helm!.Parent!;
        int boards = 0;
        // Counts the mount's children that carry the current model's name, so a duplicate left
        // under the mount would give 2.
        for (int i = 0; i < mount.ChildCount; i++) if (mount.GetChild(i).Name == board.helm.Name) boards++;
        Assert.Equal(1, boards);
        s.Dispose();
    }

    /// <summary>
    /// Pairs each board kind with the one ability it must switch on. The normal kind expects a list
    /// holding None, not an empty list; the list is empty only once the ride has ended.
    /// </summary>
    public static TheoryData<Helmets.HelmType, Helmet.HelmAbility> Kinds => new()
    {
        { Helmets.HelmType.normal, Helmet.HelmAbility.None },
        { Helmets.HelmType.bouncer, Helmet.HelmAbility.Jumper },
        { Helmets.HelmType.lowrider, Helmet.HelmAbility.Lowrider },
        { Helmets.HelmType.speedhelm, Helmet.HelmAbility.Speed },
        { Helmets.HelmType.monster, Helmet.HelmAbility.DoubleJump },
        { Helmets.HelmType.gliderhelm, Helmet.HelmAbility.Glider },
        { Helmets.HelmType.flamingo, Helmet.HelmAbility.Teleport },
        { Helmets.HelmType.miami, Helmet.HelmAbility.Vanity },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_switches_its_ability_on_for_the_ride_and_off_when_it_ends(Helmets.HelmType kind, Helmet.HelmAbility ability)
    {
        var s = Running(kind: kind);
        var board = Board(s);
        var c = s.Character;
        // Taken before the ride as the reference for the lowrider, which must shrink the collider
        // and give back exactly this height afterwards.
        float colliderHeight = c.characterController!.Height;
        s.Press(Key.Space);
        s.Tick(2);
        Assert.Equal(new[] { ability }, board.CurrentAbilities);
        // Each line compares "is this the ability under test" with the matching effect, so it
        // checks both presence and absence. For bouncer the jump line expects true and the
        // following ones false; for normal they all expect false.
        Assert.Equal(ability == Helmet.HelmAbility.Jumper, c.IsJumpingHigher);
        Assert.Equal(ability == Helmet.HelmAbility.Lowrider, c.characterController.Height < colliderHeight);
        // Speed counts as on only when the speed info is set and the field of view equals the
        // tuned value.
        Assert.Equal(ability == Helmet.HelmAbility.Speed, s.Game.selectedHelmSpeedInfo != null && s.Game.selectedHelmSpeedFOV == s.Game.Tuning.speedFOV);
        Assert.Equal(ability == Helmet.HelmAbility.DoubleJump, board.IsDoubleJump);
        Assert.Equal(ability == Helmet.HelmAbility.Glider, c.IsGliderhelm);
        Assert.Equal(ability == Helmet.HelmAbility.Teleport, c.IsTelehelm);
        Assert.Equal(ability == Helmet.HelmAbility.Vanity, board.IsVanity);

        s.Game.attachment.CancelAll();
        s.Tick(2);
        Assert.Empty(board.CurrentAbilities);
        Assert.False(c.IsJumpingHigher || c.IsGliderhelm || c.IsTelehelm || board.IsDoubleJump || board.IsVanity);
        Assert.Equal(colliderHeight, c.characterController.Height);
        s.Dispose();
    }

    [Fact]
    public void The_display_button_starts_a_board_as_a_double_tap_and_a_flight_hides_it_with_its_time_standing_still()
    {
        var s = Running(boards: 1);
        var board = Board(s);
        Assert.True(s.Game.CanStartHoverboard);
        s.Game.PressHoverboardButton();
        s.Tick();
        Assert.True(board.isActive);
        Assert.False(s.Game.CanStartHoverboard);

        // Remaining time just before the flight; after 60 frames in the air it must be the same to
        // one decimal.
        float left = board.Powerup!.timeLeft;
        s.Game.PickupFlypack();
        s.Tick(60);
        // During a flight the model is still held by the board and merely inactive, whereas after
        // a ride the board holds none.
        Assert.False(board.helm!.ActiveSelf);
        Assert.Equal(left, board.Powerup.timeLeft, 1);
        // Waits for the flight to end, at most 3000 frames. The extra tick gives the board a frame
        // to show its model again.
        for (int i = 0; i < 3000 && s.Game.characterState != s.Game.running; i++) s.Tick();
        s.Tick();
        Assert.True(board.isActive);
        Assert.True(board.helm!.ActiveSelf);
        s.Dispose();
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_click_on_the_display_board_button_starts_a_board_only_with_an_item(int boards, bool rides)
    {
        // Uses the full run fixture because the click has to pass through the real in-game screen.
        var f = new RunFixture();
        PlayerInfo.Instance.SetUpgradeAmount(PropType.helmet, boards);
        f.StartRunning();
        var hud = (IngameScreen)UIScreenController.Instance!.GetScreenFromCache(UIScreenController.IngameUI)!;
        // Lets the screen run a frame before its button is read.
        f.Tick();
        Assert.Equal(rides, hud.BoardButton.Enabled);
        f.Click(hud.BoardButton.Rect.Center);
        f.Tick();
        Assert.Equal(rides, f.Game.attachment.Helmet!.isActive);
        // Zero in both cases: the single item was spent, or there was none to begin with.
        Assert.Equal(0, PlayerInfo.Instance.GetUpgradeAmount(PropType.helmet));
        Assert.False(hud.BoardButton.Enabled);
    }

    [Fact]
    public void Staging_the_menu_mid_ride_resets_the_board_and_its_abilities()
    {
        var s = Running(kind: Helmets.HelmType.lowrider);
        var board = Board(s);
        float height = s.Character.characterController!.Height;
        s.Press(Key.Space);
        s.Tick(2);
        // Switched off mid-ride so that the reset to true can be seen. No frame is ticked after
        // staging the menu, so the whole reset has to happen within that call.
        board.isAllowed = false;
        s.Game.StageMenuSequence();
        Assert.False(board.isActive || board.isInCooldown || board.isLowrider);
        Assert.True(board.isAllowed);
        Assert.Null(board.helm);
        Assert.Equal(height, s.Character.characterController.Height);
        s.Dispose();
    }

    [Fact]
    public void A_double_jump_board_jumps_once_more_in_the_air_and_not_twice()
    {
        var s = Running(kind: Helmets.HelmType.monster);
        s.Press(Key.Space);
        s.Tick(2);
        s.Press(Key.Up);
        s.Tick(12);
        // Speed after 12 frames of the first jump. The second press must raise it by more than 30,
        // which gravity or a small drift could not do.
        float vy = s.Character.verticalSpeed;
        s.Press(Key.Up);
        Assert.True(s.Character.verticalSpeed > vy + 30f, $"second jump: {vy} -> {s.Character.verticalSpeed}");
        s.Tick(6);
        vy = s.Character.verticalSpeed;
        s.Press(Key.Up);
        // Strictly less: the speed has to keep falling across the press, so a third jump fails the
        // test.
        Assert.True(s.Character.verticalSpeed < vy, "no third jump");
        s.Dispose();
    }
}
