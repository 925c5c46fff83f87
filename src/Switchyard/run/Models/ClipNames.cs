namespace Switchyard.Run.Models;

/// <summary>The names of every clip the models carry. Game code plays clips by these names.</summary>
public static class ClipNames
{
    // ---- runner: the normal run ----
    public const string Run = "run";
    public const string Jump = "jump";
    public const string Jump2 = "jump2";
    public const string JumpSalto = "jump_salto";
    public const string Hangtime = "hangtime";
    public const string Landing = "landing";
    public const string Roll = "roll";
    public const string DodgeLeft = "dodgeLeft";
    public const string DodgeRight = "dodgeRight";
    public const string IntroRun = "introRun";

    // ---- runner: stumbles ----
    /// <summary>Upper body only: played on a higher layer over the running legs.</summary>
    public const string Stumble = "stumble";
    /// <summary>Upper body only, like <see cref="Stumble"/>; the corner-stumble lists name these.</summary>
    public const string StumbleCornerLeft = "stumbleCornerLeft";
    /// <summary>Upper body only, like <see cref="Stumble"/>; the corner-stumble lists name these.</summary>
    public const string StumbleCornerRight = "stumbleCornerRight";
    public const string StumbleLeftSide = "stumbleLeftSide";
    public const string StumbleRightSide = "stumbleRightSide";

    // ---- runner: endings ----
    public const string HitMid = "hitMid";
    public const string HitUpper = "hitUpper";
    /// <summary>Hit by a moving train. The run's end recognises the train ending by this name.</summary>
    public const string DeathMoving = "death_moving";
    /// <summary>The run's end recognises the water ending by this name.</summary>
    public const string IntoWater = "intoWater";
    /// <summary>Held by the guard; fades in over everything on the top layer and holds its last pose.</summary>
    public const string Caught = "caught";

    // ---- runner: power-ups ----
    /// <summary>One arm held forward; mixed onto <see cref="RunnerBones.MagnetArm"/> only.</summary>
    public const string HoldMagnet = "hold_magnet";
    public const string JetpackRun = "jetpack_run";
    public const string JetpackDodgeLeft = "jetpack_dodgeLeft";
    public const string JetpackDodgeRight = "jetpack_dodgeRight";
    public const string JetpackTurboHeadstart = "jetpack_turboHeadstart";
    public const string SuperShoesRun = "superShoes_run";
    public const string PogoRun = "pogo_run";
    public const string PogoHangtime = "pogo_hangtime";
    public const string PogoDodgeLeft = "pogo_dodgeLeft";
    public const string PogoDodgeRight = "pogo_dodgeRight";
    public const string HoverboardRun = "hoverboard_run";
    public const string HoverboardLand = "hoverboard_land";
    public const string HoverboardJump = "hoverboard_jump";
    public const string HoverboardHangtime = "hoverboard_hangtime";
    public const string HoverboardRoll = "hoverboard_roll";
    public const string HoverboardDodgeLeft = "hoverboard_dodgeLeft";
    public const string HoverboardDodgeRight = "hoverboard_dodgeRight";
    public const string HoverboardGrind = "hoverboard_grind";
    /// <summary>The grind's landing: the grind clip's name followed by <see cref="GrindLandSuffix"/>.</summary>
    public const string HoverboardGrindLand = HoverboardGrind + GrindLandSuffix;
    public const string HoverboardGetOn = "hoverboard_getOn";
    public const string GrindLandSuffix = "_land";

    // ---- runner: menu ----
    public const string Idle = "idle";
    public const string IdleRummage = "idleRummage";
    public const string IdleLookAround = "idleLookAround";

    // ---- camera rig (bone <see cref="CameraRigBone"/>) ----
    public const string StartPan = "startPan";
    public const string MenuIdle = "menuIdle";
    /// <summary>The pivot the camera-rig clips turn: it sits at the runner's feet with the camera as its child.</summary>
    public const string CameraRigBone = "CameraPivot";

    // ---- guard ----
    public const string GuardIntro = "Guard_Intro";
    public const string GuardRun = "Guard_Run";
    public const string GuardJump = "Guard_Jump";
    public const string GuardDodgeLeft = "Guard_DodgeLeft";
    public const string GuardDodgeRight = "Guard_DodgeRight";
    public const string GuardRoll = "Guard_Roll";
    public const string GuardCatchUp = "Guard_CatchUp";
    public const string GuardCatch = "Guard_Catch";
    public const string GuardCatch2 = "Guard_Catch2";
    public const string GuardDeathMoving = "Guard_death_moving";
    public const string GuardFallIntoWater = "FallIntoWater";

    // ---- dog ----
    public const string DogIntro = "Dog_Intro";
    public const string DogRun = "Dog_Run";
    public const string DogJump = "Dog_Jump";
    public const string DogDodgeLeft = "Dog_DodgeLeft";
    public const string DogDodgeRight = "Dog_DodgeRight";
    public const string DogRoll = "Dog_Roll";
    public const string DogCatchUp = "Dog_CatchUp";
    public const string DogCatch = "Dog_Catch";
    public const string DogCatch2 = "Dog_Catch2";
    public const string DogDeathMoving = "Dog_death_moving";
    public const string DogFallIntoWater = "Dog_FallIntoWater";

    /// <summary>The dog's clip that goes with a guard clip, or null when the dog has none.</summary>
    public static string? DogPartnerOf(string guardClip) => guardClip switch
    {
        GuardIntro => DogIntro,
        GuardRun => DogRun,
        GuardJump => DogJump,
        GuardDodgeLeft => DogDodgeLeft,
        GuardDodgeRight => DogDodgeRight,
        GuardRoll => DogRoll,
        GuardCatchUp => DogCatchUp,
        GuardCatch => DogCatch,
        GuardCatch2 => DogCatch2,
        GuardDeathMoving => DogDeathMoving,
        GuardFallIntoWater => DogFallIntoWater,
        _ => null,
    };
}
