/*
 * Checks how events of the running character become run counters and mission reports. A
 * CharacterStats component is put on a scene object beside a Character, and the tests call its
 * handlers directly, so no obstacle or collision has to be played out. The results are read from
 * Stats, Reports and Run, which come with PowerupsFixture: Stats holds the counters, and Reports
 * the missions they raised.
 */
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;

namespace Switchyard.Tests.Powerups;

public class CharacterStatsTests : PowerupsFixture
{
    private readonly CharacterStats _listener;

    public CharacterStatsTests()
    {
        Scene.Current.Start();
        var character = new SceneObject("character");
        character.AddComponent<Character>();
        _listener = character.AddComponent<CharacterStats>();
        // One frame is run after both components are added and before a test calls a handler.
        Frames(1);
    }

    [Theory]
    [InlineData(Character.ObstacleType.JumpHighBarrier, 1, 1, 0, 0)]
    [InlineData(Character.ObstacleType.JumpBarrier, 1, 0, 0, 0)]
    [InlineData(Character.ObstacleType.RollBarrier, 0, 0, 1, 0)]
    [InlineData(Character.ObstacleType.JumpTrain, 0, 0, 0, 1)]
    [InlineData(Character.ObstacleType.None, 0, 0, 0, 0)]
    public void A_passed_obstacle_counts_by_its_kind(Character.ObstacleType type, int jumpBarrier, int high, int dodge, int overTrains)
    {
        _listener.HandlePassedObstacle(type);
        Assert.Equal((jumpBarrier, high, dodge, overTrains), (Stats.jumpBarrier, Stats.jumpHighBarrier, Stats.dodgeBarrier, Stats.jumpsOverTrains));
        // Jumped and rolled barriers feed the same mission. A high barrier raises two counters but
        // is reported once, since the high counter has no mission of its own; a jumped train adds
        // nothing here.
        Assert.Equal(jumpBarrier + dodge, Reported(TaskTarget.DodgeBarriers));
    }

    [Theory]
    [InlineData(Character.CriticalHitType.Train, TaskTarget.CrashTrains)]
    [InlineData(Character.CriticalHitType.Barrier, TaskTarget.CrashBarriers)]
    [InlineData(Character.CriticalHitType.MovingTrain, TaskTarget.DieToTrain)]
    [InlineData(Character.CriticalHitType.FallIntoWater, TaskTarget.none)]
    [InlineData(Character.CriticalHitType.None, TaskTarget.none)]
    public void A_fatal_crash_counts_by_its_kind(Character.CriticalHitType type, TaskTarget reported)
    {
        _listener.HandleCriticalHit(type);
        // The sum over the four kinds shows that a crash is counted exactly once, whichever
        // counter it goes to. Falling into water is counted too but reports no mission.
        int crashes = Stats.trainHit + Stats.barrierHit + Stats.movingTrainHit + Stats.fallIntoWater;
        Assert.Equal(type == Character.CriticalHitType.None ? 0 : 1, crashes);
        if (reported != TaskTarget.none) Assert.Equal(1, Reported(reported));
        else Assert.Empty(Reports);
    }

    /// <summary>
    /// Near misses mark the limits of the names: "collider stumble" and "wagon_side_7" count as a
    /// train, but "collider" and "side" alone report nothing. A stumble without a collider name
    /// counts as a train.
    /// </summary>
    [Theory]
    [InlineData("lightSignal", TaskTarget.BumpLightSignal)]
    [InlineData("bush", TaskTarget.BumpBush)]
    [InlineData("powerbox", TaskTarget.BumpBush)]
    [InlineData("collider stumble", TaskTarget.BumpTrain)]
    [InlineData("blocker_jump", TaskTarget.BumpBarrier)]
    [InlineData("blocker_roll", TaskTarget.BumpBarrier)]
    [InlineData("blocker_standard", TaskTarget.BumpBarrier)]
    [InlineData("wagon_side_7", TaskTarget.BumpTrain)]
    [InlineData(null, TaskTarget.BumpTrain)]
    [InlineData("side", TaskTarget.none)]
    [InlineData("collider", TaskTarget.none)]
    public void A_stumble_reports_the_bump_mission_of_the_collider_hit(string? collider, TaskTarget expected)
    {
        _listener.HandleStumble(Character.StumbleType.Normal, Character.StumbleHorizontalHit.Center, Character.StumbleVerticalHit.Middle, collider);

        if (expected == TaskTarget.none) Assert.Empty(Reports);
        else Assert.Equal(new[] { (expected, 1) }, Reports.ToArray());
    }

    [Theory]
    [InlineData(0, 1, 0, 0)]
    [InlineData(1, 0, 1, 0)]
    [InlineData(2, 0, 0, 1)]
    public void A_roll_counts_in_the_lane_it_happens(int lane, int left, int center, int right)
    {
        // Lanes run from 0 at the left to 2 at the right. The jump and the lane change that follow
        // have counters of their own and must leave the three roll counters alone.
        Run.TrackIndex = lane;
        _listener.HandleRoll();
        _listener.HandleJump();
        _listener.HandleChangeTrack(Character.OnChangeTrackDirection.Left);

        Assert.Equal((1, 1, 1), (Stats.rolls, Stats.jumps, Stats.trackChanges));
        Assert.Equal((left, center, right), (Stats.rollsLeftTrack, Stats.rollsCenterTrack, Stats.rollsRightTrack));
    }
}
