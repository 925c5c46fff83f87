// ---------------------------------------------------------------------------------------------
// TEMPORARY STAND-INS: removed when the branches that own these types are merged.
//
// The run spine calls into the track, the run statistics, the missions, the player profile and
// the weekly ranking, which are being built on other branches. Each type here carries only the
// members the run spine calls, under their real names, and does nothing: calls are no-ops and
// queries return neutral values. The one exception is the track's lane geometry
// (GetPosition/GetTrackX/trackSpacing), which is a plain formula over the two lane markers and
// which nothing can run without.
// ---------------------------------------------------------------------------------------------

using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.World
{
    /// <summary>
    /// Lane geometry measured from the left marker: OnCreated derives the spacing, GetTrackX turns
    /// a lane index into an x offset, and GetPosition adds that offset to the marker's position.
    /// </summary>
    public sealed class Track : Component
    {
        public static Track? Instance => InstanceCache<Track>.Get();

        public SceneObject? trackLeft;
        public SceneObject? trackRight;
        public int numberOfTracks = 3;
        public float trackSpacing;
        public bool tutorial;
        public bool IsRunningOnTutorialTrack { get; set; }

        private readonly List<TrackPiece> _activeTrackPieces = new(5);
        /// <summary>
        /// Hands out the list itself and not a copy, so a caller that changes it changes the
        /// track's own list. The capacity of 5 is only room set aside, not a limit.
        /// </summary>
        public List<TrackPiece> ActiveTrackPieces => _activeTrackPieces;

        protected override void OnCreated()
        {
            // Three lanes have two gaps, so markers 40 apart give a spacing of 20; a single lane
            // is skipped because it would divide by zero. The markers should differ only in x,
            // since the full distance between them is later laid out along x. The spacing is
            // worked out once, so both markers must be set beforehand, and moving them later does
            // not update it.
            if (trackLeft != null && trackRight != null && numberOfTracks > 1)
                trackSpacing = Vector3.Distance(trackRight.Position, trackLeft.Position) / (numberOfTracks - 1);
        }

        public void Restart() { }
        public void LayTrackPieces(float characterZ) { }
        public void DeactivateTrackPieces() { }
        public void LayEmptyPieces(float characterZ, float removeDistance) { }
        public float GetLastCheckPoint(float characterZ) => 0f;

        /// <summary>
        /// Lane 0 lies on the left marker. With a spacing of 20, lane 2 gives 40; the index is not
        /// checked, so -1 gives -20.
        /// </summary>
        public float GetTrackX(int trackIndex) => trackIndex * trackSpacing;

        /// <summary>
        /// Both x and z are relative to the left marker, which is read afresh on each call, and the
        /// height is the marker's own. Without a marker the world origin is used.
        /// </summary>
        public Vector3 GetPosition(float x, float z)
        {
            var origin = trackLeft != null ? trackLeft.Position : Vector3.Zero;
            return origin + Vector3.UnitX * x + Vector3.UnitZ * z;
        }
    }

    public sealed class TrackPiece : Component
    {
        public float zSize = 40f;
        public bool CheckIfOnTrackPiece(float z) => false;
        public int GetLastCheckPoint_Number(float characterZ) => -1;
    }

    public static class MovingTrain
    {
        public static void ActivateAutoPilot() { }
    }

    public static class MovingCoin
    {
        public static void ActivateAutoPilot() { }
    }

    public sealed class SpawnUpgradeManager
    {
        private static SpawnUpgradeManager? _instance;
        public static SpawnUpgradeManager Instance => _instance ??= new SpawnUpgradeManager();
        public void Restart() { }
    }
}

namespace Switchyard.Powerups
{
    /// <summary>
    /// Values count up from 0 in order, so _notset is what an unset field holds. Inserting a name
    /// in the middle renumbers those after it.
    /// </summary>
    public enum PropType
    {
        _notset, helmet, headstart500, headstart2000, chest, superchest, flypack, supershoes, coinmagnet, letters,
        doubleMultiplier, skiptask1, skiptask2, skiptask3, doubleCoins, scorebooster, easteregg, gem, springJump,
        headstartShort, headstartLong, headstart, turboHeadstart1, turboHeadstart2, mysteryPowerup,
        doubleCoinsMysteryPowerup, doubleJump, plusMultiplier, characterLetter,
    }

    public sealed class GameStats
    {
        private static GameStats? _instance;
        public static GameStats Instance => _instance ??= new GameStats();

        public float meters;
        /// <summary>
        /// Running.UpdateRunStateMeters adds speed times frame time to the counter of the current
        /// lane, but not in the air. At speed 100 and a 0.02 second frame that is 2 per frame.
        /// </summary>
        public float metersRunLeftTrack, metersRunCenterTrack, metersRunRightTrack;
        /// <summary>
        /// One of these grows on each running frame, whatever the lane. Standing and moving trains
        /// share metersRunTrain.
        /// </summary>
        public float metersFly, metersRunGround, metersRunTrain, metersRunStation;
        public float duration;
        /// <summary>
        /// Running.LandedOnTrain counts a train only while the helmet is enabled and the train is
        /// not among the last five counted.
        /// </summary>
        public int grindedTrains;
        public int flypackPickups, powerJumperPickups, superShoesPickups, coinMagnetsPickups;
        public bool characterDayEventActivated;
        public bool PAUSEPOWERUPS { get; set; }

        public void Reset() { }
        public void UpdatePowerupTimes(float deltaTime) { }
        public void ClearPowerups() { }
        public void RemoveHoverHelmPowerup() { }
    }

    /// <summary>
    /// For LandOnTrainInRow, Running reports 1 at each train landing and removes the progress on
    /// reaching the ground; a station does neither.
    /// </summary>
    public enum TaskTarget { StayInOneLane, LandOnTrainInRow, TimeDeath, GuardJump, SpendKeys }

    public sealed class TasksManager
    {
        private static TasksManager? _instance;
        public static TasksManager Instance => _instance ??= new TasksManager();
        public void PlayerDidThis(TaskTarget myTask, int magnitude, int taskToIgnore) { }
        public void RemoveProgressForThis(TaskTarget target) { }
        public void OnChangeIsCharacterOnGround(SceneObject characterTransform) { }
    }
}

namespace Switchyard.Progress
{
    using Switchyard.Powerups;

    public sealed class PlayerInfo
    {
        private static PlayerInfo? _instance;
        public static PlayerInfo Instance => _instance ??= new PlayerInfo();

        public int currentCharacter { get; set; }
        public int currentThemeIndex { get; set; }
        public int amountOfCoins { get; set; }
        /// <summary>
        /// The setter accepts any number. SaveMeButton.OnClick compares the balance with the price
        /// before subtracting, so that purchase cannot take it below zero.
        /// </summary>
        public int amountOfKeys { get; set; }
        public bool IsSaveMePopupEnabled { get; set; }
        /// <summary>
        /// Zero for every type, and Running.HandleDoubleTap needs at least 1 helmet, so a double
        /// tap adds none.
        /// </summary>
        public int GetUpgradeAmount(PropType type) => 0;
    }

    public static class Characters
    {
        public enum CharacterType { none }

        public sealed class Model
        {
            public string modelName = "";
        }

        /// <summary>
        /// Starts empty, so indexing it with a missing key throws; look entries up with
        /// TryGetValue.
        /// </summary>
        public static Dictionary<CharacterType, Model> characterData = new();
    }

    public enum FreeRewardType { viewcoins, viewkeys }

    public static class FreeRewardManager
    {
        /// <summary>
        /// Neither keeps the type nor invokes the callback, so no caller may wait for it.
        /// </summary>
        public static void SetFreeRewardType(FreeRewardType type, Action? callback = null) { }
    }
}

namespace Switchyard.Online
{
    public static class DateManager
    {
        public static void SetRankWeekString() { }
    }
}
