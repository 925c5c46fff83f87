// TEMPORARY stand-ins for members of other folders that the track calls. They do nothing and return
// neutral values; each is removed at merge in favour of the real type.
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Run
{
    /// <summary>Temporary stand-in for the runner.</summary>
    public class Character : Component
    {
        public TrackPiece? OnTrackPiece;
    }
}

namespace Switchyard.Powerups
{
    /// <summary>Temporary stand-in for the jetpack state.</summary>
    public class Flypack : Component
    {
        public void PlacePickups(float z) { }
    }
}

namespace Switchyard.Progress
{
    /// <summary>Temporary stand-in for the player profile.</summary>
    public sealed class PlayerInfo
    {
        private static PlayerInfo? _instance;
        public static PlayerInfo Instance => _instance ??= new PlayerInfo();
        public bool tutorialCompleted { get; set; } = true;
    }
}

namespace Switchyard.World
{
    /// <summary>Temporary stand-in for the power-up spawn selection: chooses nothing, so spawn points stay empty.</summary>
    public sealed class SpawnUpgradeManager
    {
        private static SpawnUpgradeManager? _instance;
        public static SpawnUpgradeManager Instance => _instance ??= new SpawnUpgradeManager();
        public void PerformSelection(SpawnUpgrade spawn, List<SceneObject> objectsToVisit) { }
    }

    /// <summary>Temporary stand-in for the bridge checkpoints of pieces with water crossings.</summary>
    public sealed class Bridge : Component
    {
        public void Reset() { }
    }
}
