/*
 * Groups animation clip names by purpose for the normal run and for the jetpack, super shoes and
 * pogo stick. Each list is an array of names, so a purpose can offer several variants. The normal
 * set can be built from its field defaults or through its factory, which overwrites every list
 * with a copy of the runner model's. The other sets have only their defaults and define just the
 * purposes listed in them.
 */
using Switchyard.Run.Models;

namespace Switchyard.Run;

/// <summary>The scene's clip names for the normal run, one list per purpose; a pick plays one of them.</summary>
public sealed class AnimationClipLists
{
    public string[] run = { ClipNames.Run };
    public string[] landing = { ClipNames.Landing };
    /// <summary>
    /// Three variants against a single hangtime clip: an index picked here, such as 2, is out of
    /// range for the default hangtime list.
    /// </summary>
    public string[] jump = { ClipNames.Jump, ClipNames.Jump2, ClipNames.JumpSalto };
    public string[] hangtime = { ClipNames.Hangtime };
    public string[] roll = { ClipNames.Roll };
    public string[] dodgeLeft = { ClipNames.DodgeLeft };
    public string[] dodgeRight = { ClipNames.DodgeRight };
    public string[] hitMid = { ClipNames.HitMid };
    public string[] hitUpper = { ClipNames.HitUpper };
    public string[] hitMoving = { ClipNames.DeathMoving };
    public string[] fallWater = { ClipNames.IntoWater };
    public string[] stumble = { ClipNames.Stumble };
    /// <summary>
    /// Same clip as stumble by default but a separate array, so changing one list leaves the other
    /// alone.
    /// </summary>
    public string[] stumbleMix = { ClipNames.Stumble };
    public string[] stumbleLeftSide = { ClipNames.StumbleLeftSide };
    public string[] stumbleRightSide = { ClipNames.StumbleRightSide };
    // The corner stumbles are the upper-body clips that play over the running legs.
    public string[] stumbleLeftCorner = { ClipNames.StumbleCornerLeft };
    public string[] stumbleRightCorner = { ClipNames.StumbleCornerRight };

    /// <summary>The runner's lists as the models define them.</summary>
    public static AnimationClipLists FromRunner() => new()
    {
        run = Copy(RunnerClipLists.Run), landing = Copy(RunnerClipLists.Landing), jump = Copy(RunnerClipLists.Jump),
        hangtime = Copy(RunnerClipLists.Hangtime), roll = Copy(RunnerClipLists.Roll),
        dodgeLeft = Copy(RunnerClipLists.DodgeLeft), dodgeRight = Copy(RunnerClipLists.DodgeRight),
        hitMid = Copy(RunnerClipLists.HitMid), hitUpper = Copy(RunnerClipLists.HitUpper), hitMoving = Copy(RunnerClipLists.HitMoving),
        fallWater = Copy(RunnerClipLists.FallWater), stumble = Copy(RunnerClipLists.Stumble), stumbleMix = Copy(RunnerClipLists.StumbleMix),
        stumbleLeftSide = Copy(RunnerClipLists.StumbleLeftSide), stumbleRightSide = Copy(RunnerClipLists.StumbleRightSide),
        stumbleLeftCorner = Copy(RunnerClipLists.StumbleLeftCorner), stumbleRightCorner = Copy(RunnerClipLists.StumbleRightCorner),
    };

    /// <summary>
    /// Makes a new array, so replacing an entry in a set can't alter the shared source lists.
    /// Copying the references is enough because strings are immutable. An empty source gives an
    /// empty array.
    /// </summary>
    internal static string[] Copy(IReadOnlyList<string> names)
    {
        var a = new string[names.Count];
        for (int i = 0; i < a.Length; i++) a[i] = names[i];
        return a;
    }
}

/// <summary>
/// Has no jump, landing or roll list, and is the only set here with a turbo head start clip.
/// </summary>
public sealed class JetpackClips
{
    public string[] run = { ClipNames.JetpackRun };
    public string[] dodgeLeft = { ClipNames.JetpackDodgeLeft };
    public string[] dodgeRight = { ClipNames.JetpackDodgeRight };
    public string[] turboHeadstart1 = { ClipNames.JetpackTurboHeadstart };
}

/// <summary>
/// Only the running clip differs here; this set names nothing for any other purpose.
/// </summary>
public sealed class SuperSneaksClips
{
    public string[] run = { ClipNames.SuperShoesRun };
}

/// <summary>
/// Unlike the jetpack set it has its own hangtime clip, next to the run and the two dodges.
/// </summary>
public sealed class PogostickClips
{
    public string[] run = { ClipNames.PogoRun };
    public string[] hangtime = { ClipNames.PogoHangtime };
    public string[] dodgeLeft = { ClipNames.PogoDodgeLeft };
    public string[] dodgeRight = { ClipNames.PogoDodgeRight };
}
