/*
 * Checks that the animation clips fit the names and expectations of the code that plays them.
 * Names written out here and names gathered from RunnerClipLists and GuardClipLists are looked up
 * in the Player of the figure that Figure.Of returns for a kind. Further tests compare the clips
 * with the model's bones, the guard with its dog, and the layers and masks of the stumbles. The
 * last one steps a player through three seconds to see which clips are still playing.
 */
using Switchyard.Engine;
using Switchyard.Run.Models;

namespace Switchyard.Tests.Models;

public class ClipContentTests
{
    // The names the run's code plays or looks for, written out as the game uses them.
    public static TheoryData<string, string> NamesTheGameUses => new()
    {
        { "runner", "run" }, { "runner", "jump" }, { "runner", "jump2" }, { "runner", "jump_salto" },
        { "runner", "hangtime" }, { "runner", "landing" }, { "runner", "roll" },
        { "runner", "dodgeLeft" }, { "runner", "dodgeRight" }, { "runner", "introRun" },
        { "runner", "stumble" }, { "runner", "stumbleCornerLeft" }, { "runner", "stumbleCornerRight" },
        { "runner", "stumbleLeftSide" }, { "runner", "stumbleRightSide" },
        { "runner", "hitMid" }, { "runner", "hitUpper" }, { "runner", "death_moving" }, { "runner", "intoWater" },
        { "runner", "caught" }, { "runner", "hold_magnet" },
        { "guard", "Guard_Run" }, { "guard", "Guard_death_moving" }, { "guard", "FallIntoWater" },
    };

    [Theory]
    [MemberData(nameof(NamesTheGameUses))]
    public void Every_name_the_game_uses_is_a_clip_with_a_length(string kind, string clip)
    {
        var f = Figure.Of(kind);
        // Looking up an unknown name is expected to give null, so a misspelt clip fails at the
        // next check and not later on its length.
        var state = f.Player[clip];
        Assert.NotNull(state);
        Assert.True(state!.Length > 0f);
        // A clip without tracks would have a length and play, but move nothing.
        Assert.NotEmpty(state.Clip.Tracks);
    }

    /// <summary>
    /// Gathers the cases from the lists themselves, so a name added to one of these lists is tested
    /// without a change here. A new list has to be added by hand.
    /// </summary>
    public static TheoryData<string, string> ListedNames()
    {
        var data = new TheoryData<string, string>();
        // A name may stand in several lists, and this keeps one case for each pair of figure and
        // name. The figure is part of the key because two figures may share a clip name.
        var seen = new HashSet<(string, string)>();
        void Add(string kind, string name) { if (seen.Add((kind, name))) data.Add(kind, name); }
        foreach (var list in new[]
        {
            RunnerClipLists.Run, RunnerClipLists.Landing, RunnerClipLists.Jump, RunnerClipLists.Hangtime, RunnerClipLists.Roll,
            RunnerClipLists.DodgeLeft, RunnerClipLists.DodgeRight, RunnerClipLists.HitMid, RunnerClipLists.HitUpper,
            RunnerClipLists.HitMoving, RunnerClipLists.FallWater, RunnerClipLists.Stumble, RunnerClipLists.StumbleMix,
            RunnerClipLists.StumbleLeftSide, RunnerClipLists.StumbleRightSide, RunnerClipLists.StumbleLeftCorner,
            RunnerClipLists.StumbleRightCorner, RunnerClipLists.JetpackRun, RunnerClipLists.JetpackDodgeLeft,
            RunnerClipLists.JetpackDodgeRight, RunnerClipLists.JetpackTurboHeadstart, RunnerClipLists.SuperShoesRun,
            RunnerClipLists.PogoRun, RunnerClipLists.PogoHangtime, RunnerClipLists.PogoDodgeLeft, RunnerClipLists.PogoDodgeRight,
            RunnerClipLists.HoverboardRun, RunnerClipLists.HoverboardLand, RunnerClipLists.HoverboardJump,
            RunnerClipLists.HoverboardHangtime, RunnerClipLists.HoverboardRoll, RunnerClipLists.HoverboardDodgeLeft,
            RunnerClipLists.HoverboardDodgeRight, RunnerClipLists.HoverboardGrind, RunnerClipLists.HoverboardGetOn,
            RunnerClipLists.MenuIdles,
        })
            foreach (var name in list) Add("runner", name);
        // The landing clip of a grind is not listed anywhere here. Its name is put together from
        // the grind clip and a suffix, so each grind clip needs such a partner.
        foreach (var name in RunnerClipLists.HoverboardGrind) Add("runner", name + ClipNames.GrindLandSuffix);
        foreach (var list in new[]
        {
            GuardClipLists.IntroGuard, GuardClipLists.RunGuard, GuardClipLists.JumpGuard, GuardClipLists.DodgeLeftGuard,
            GuardClipLists.DodgeRightGuard, GuardClipLists.RollGuard, GuardClipLists.CatchupGuard,
        })
            foreach (var name in list) Add("guard", name);
        foreach (var list in new[] { GuardClipLists.IntroDog, GuardClipLists.RunDog, GuardClipLists.JumpDog, GuardClipLists.DodgeLeftDog, GuardClipLists.DodgeRightDog, GuardClipLists.RollDog })
            foreach (var name in list) Add("dog", name);
        // A caught scene is a trio with one clip for each figure, so its three names go to three
        // different players.
        foreach (var set in GuardClipLists.Caught)
        {
            Add("runner", set.Avatar); Add("guard", set.Guard); Add("dog", set.Dog);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ListedNames))]
    public void Every_listed_name_is_a_clip_of_that_figure(string kind, string clip)
        => Assert.NotNull(Figure.Of(kind).Player[clip]);

    [Fact]
    public void Every_guard_clip_with_a_dog_partner_names_a_dog_clip()
    {
        var dog = Figure.Dog();
        foreach (var clip in GuardClips.CreateAll())
        {
            // The partner is derived from the guard clip's name and may be null. The null check
            // comes first, so HasClip is asked only about a real name.
            var partner = ClipNames.DogPartnerOf(clip.Name);
            Assert.True(partner != null && dog.Player.HasClip(partner), $"{clip.Name} has no dog partner");
        }
    }

    [Theory]
    [InlineData("runner")]
    [InlineData("guard")]
    [InlineData("dog")]
    public void Every_track_moves_a_bone_of_the_model(string kind)
    {
        var f = Figure.Of(kind);
        // Bones are searched by name below the figure's root. A track whose bone is missing there
        // has nothing to move, so the message names both the clip and the bone.
        foreach (var s in f.Player.States)
            foreach (var track in s.Clip.Tracks)
                Assert.True(f.Root.FindDeep(track.Bone) != null, $"{s.Name} keys missing bone {track.Bone}");
    }

    [Fact]
    public void The_corner_stumble_lists_name_the_masked_upper_body_clips()
    {
        var f = Figure.Runner();
        // The plain stumbles are checked along with the left and right corner ones, as the three
        // lists share the same rule.
        foreach (var name in RunnerClipLists.StumbleLeftCorner.Concat(RunnerClipLists.StumbleRightCorner).Concat(RunnerClipLists.Stumble))
        {
            var s = f.Player[name]!;
            // Layer and mask belong together: the clip sits on layer 2 and its mask limits it to
            // part of the body, so the rest can go on with the clip below.
            Assert.Equal(2, s.Layer);
            Assert.True(s.HasMask, $"{name} plays over the whole body");
        }
        // The train ending is recognised by its clip name.
        Assert.Equal(new[] { "death_moving" }, RunnerClipLists.HitMoving);
    }

    // After 3 s: endings hold their last pose (the run's end asks which one is playing), loops go on,
    // one-shots have ended so the clip queued behind them can take over.
    [Theory]
    [InlineData("runner", "death_moving", true)]
    [InlineData("runner", "intoWater", true)]
    [InlineData("runner", "hitMid", true)]
    [InlineData("runner", "hitUpper", true)]
    [InlineData("runner", "caught", true)]
    [InlineData("runner", "run", true)]
    [InlineData("runner", "hangtime", true)]
    [InlineData("runner", "roll", false)]
    [InlineData("runner", "jump", false)]
    [InlineData("runner", "landing", false)]
    [InlineData("runner", "dodgeLeft", false)]
    [InlineData("runner", "stumble", false)]
    [InlineData("runner", "stumbleCornerRight", false)]
    [InlineData("runner", "introRun", false)]
    [InlineData("guard", "Guard_death_moving", true)]
    [InlineData("guard", "FallIntoWater", true)]
    [InlineData("guard", "Guard_Catch", true)]
    [InlineData("guard", "Guard_Run", true)]
    [InlineData("guard", "Guard_Jump", false)]
    [InlineData("dog", "Dog_Run", true)]
    [InlineData("dog", "Dog_FallIntoWater", true)]
    public void Clips_still_playing_after_three_seconds(string kind, string clip, bool playing)
    {
        var f = Figure.Of(kind);
        f.Player.Play(clip);
        // 180 steps of 1/60 s make 3 s. The time passes in frame-sized steps, as in play, and not
        // in one jump.
        for (int i = 0; i < 180; i++) f.Player.Advance(1f / 60f);
        // True covers both a loop that goes on and an ending that holds its last pose. False means
        // that a one-shot ran out within the 3 s.
        Assert.Equal(playing, f.Player.IsPlaying(clip));
    }
}
