namespace Switchyard.Run.Models;

/// <summary>
/// The runner's clip lists as the scene sets them: a pick from a list plays one of its clips.
/// The corner stumbles name the upper-body clips, so the masked versions are the ones played, and
/// the moving-train hit names <see cref="ClipNames.DeathMoving"/>, which the run's end looks for.
/// </summary>
public static class RunnerClipLists
{
    public static readonly IReadOnlyList<string> Run = new[] { ClipNames.Run };
    public static readonly IReadOnlyList<string> Landing = new[] { ClipNames.Landing };
    public static readonly IReadOnlyList<string> Jump = new[] { ClipNames.Jump, ClipNames.Jump2, ClipNames.JumpSalto };
    public static readonly IReadOnlyList<string> Hangtime = new[] { ClipNames.Hangtime };
    public static readonly IReadOnlyList<string> Roll = new[] { ClipNames.Roll };
    public static readonly IReadOnlyList<string> DodgeLeft = new[] { ClipNames.DodgeLeft };
    public static readonly IReadOnlyList<string> DodgeRight = new[] { ClipNames.DodgeRight };
    public static readonly IReadOnlyList<string> HitMid = new[] { ClipNames.HitMid };
    public static readonly IReadOnlyList<string> HitUpper = new[] { ClipNames.HitUpper };
    public static readonly IReadOnlyList<string> HitMoving = new[] { ClipNames.DeathMoving };
    public static readonly IReadOnlyList<string> FallWater = new[] { ClipNames.IntoWater };
    public static readonly IReadOnlyList<string> Stumble = new[] { ClipNames.Stumble };
    public static readonly IReadOnlyList<string> StumbleMix = new[] { ClipNames.Stumble };
    public static readonly IReadOnlyList<string> StumbleLeftSide = new[] { ClipNames.StumbleLeftSide };
    public static readonly IReadOnlyList<string> StumbleRightSide = new[] { ClipNames.StumbleRightSide };
    public static readonly IReadOnlyList<string> StumbleLeftCorner = new[] { ClipNames.StumbleCornerLeft };
    public static readonly IReadOnlyList<string> StumbleRightCorner = new[] { ClipNames.StumbleCornerRight };

    public static readonly IReadOnlyList<string> JetpackRun = new[] { ClipNames.JetpackRun };
    public static readonly IReadOnlyList<string> JetpackDodgeLeft = new[] { ClipNames.JetpackDodgeLeft };
    public static readonly IReadOnlyList<string> JetpackDodgeRight = new[] { ClipNames.JetpackDodgeRight };
    public static readonly IReadOnlyList<string> JetpackTurboHeadstart = new[] { ClipNames.JetpackTurboHeadstart };
    public static readonly IReadOnlyList<string> SuperShoesRun = new[] { ClipNames.SuperShoesRun };
    public static readonly IReadOnlyList<string> PogoRun = new[] { ClipNames.PogoRun };
    public static readonly IReadOnlyList<string> PogoHangtime = new[] { ClipNames.PogoHangtime };
    public static readonly IReadOnlyList<string> PogoDodgeLeft = new[] { ClipNames.PogoDodgeLeft };
    public static readonly IReadOnlyList<string> PogoDodgeRight = new[] { ClipNames.PogoDodgeRight };

    /// <summary>The runner's side of the default board's sets (jump and hangtime pair up one to one).</summary>
    public static readonly IReadOnlyList<string> HoverboardRun = new[] { ClipNames.HoverboardRun };
    public static readonly IReadOnlyList<string> HoverboardLand = new[] { ClipNames.HoverboardLand };
    public static readonly IReadOnlyList<string> HoverboardJump = new[] { ClipNames.HoverboardJump };
    public static readonly IReadOnlyList<string> HoverboardHangtime = new[] { ClipNames.HoverboardHangtime };
    public static readonly IReadOnlyList<string> HoverboardRoll = new[] { ClipNames.HoverboardRoll };
    public static readonly IReadOnlyList<string> HoverboardDodgeLeft = new[] { ClipNames.HoverboardDodgeLeft };
    public static readonly IReadOnlyList<string> HoverboardDodgeRight = new[] { ClipNames.HoverboardDodgeRight };
    public static readonly IReadOnlyList<string> HoverboardGrind = new[] { ClipNames.HoverboardGrind };
    public static readonly IReadOnlyList<string> HoverboardGetOn = new[] { ClipNames.HoverboardGetOn };

    /// <summary>What the runner does while the menu is shown: the idle loop, now and then one of the others.</summary>
    public static readonly IReadOnlyList<string> MenuIdles = new[] { ClipNames.Idle, ClipNames.IdleRummage, ClipNames.IdleLookAround };
}

/// <summary>One way the guard and the dog can end a run by catching the runner.</summary>
public readonly record struct CatchClipSet(string Avatar, string Guard, string Dog, float AvatarPlayOffset, float WaitBeforeScreen);

/// <summary>The guard's and the dog's clip lists as the scene sets them.</summary>
public static class GuardClipLists
{
    public static readonly IReadOnlyList<string> IntroGuard = new[] { ClipNames.GuardIntro };
    public static readonly IReadOnlyList<string> IntroDog = new[] { ClipNames.DogIntro };
    public static readonly IReadOnlyList<string> RunGuard = new[] { ClipNames.GuardRun };
    public static readonly IReadOnlyList<string> RunDog = new[] { ClipNames.DogRun };
    public static readonly IReadOnlyList<string> JumpGuard = new[] { ClipNames.GuardJump };
    public static readonly IReadOnlyList<string> JumpDog = new[] { ClipNames.DogJump };
    public static readonly IReadOnlyList<string> DodgeLeftGuard = new[] { ClipNames.GuardDodgeLeft };
    public static readonly IReadOnlyList<string> DodgeLeftDog = new[] { ClipNames.DogDodgeLeft };
    public static readonly IReadOnlyList<string> DodgeRightGuard = new[] { ClipNames.GuardDodgeRight };
    public static readonly IReadOnlyList<string> DodgeRightDog = new[] { ClipNames.DogDodgeRight };
    public static readonly IReadOnlyList<string> RollGuard = new[] { ClipNames.GuardRoll };
    public static readonly IReadOnlyList<string> RollDog = new[] { ClipNames.DogRoll };
    public static readonly IReadOnlyList<string> CatchupGuard = new[] { ClipNames.GuardCatchUp };

    /// <summary>
    /// The catch endings. The offset is in frames at 25 per second: the guard reaches the runner and
    /// the runner's held pose fades in after offset / 25 s (0.4 s here, when the guard's grab lands).
    /// </summary>
    public static readonly IReadOnlyList<CatchClipSet> Caught = new[]
    {
        new CatchClipSet(ClipNames.Caught, ClipNames.GuardCatch, ClipNames.DogCatch, 10f, 3f),
        new CatchClipSet(ClipNames.Caught, ClipNames.GuardCatch2, ClipNames.DogCatch2, 10f, 3f),
    };
}
