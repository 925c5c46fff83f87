using Switchyard.Engine;

namespace Switchyard.Run.Ghost;

/// <summary>Puts the best run's ghost into the game scene: the stored trace, the recorder and the see-through runner.</summary>
public static class GhostModule
{
    /// <param name="isEnabled">Whether the player wants to see the ghost (recording goes on either way).</param>
    public static BestRunGhost Build(Func<bool> isEnabled)
    {
        var store = new GhostStore(AppPaths.DataFolder);
        var o = new SceneObject("BestRunGhost");
        o.AddComponent<GhostRecorder>().store = store;
        var ghost = o.AddComponent<BestRunGhost>();
        ghost.store = store;
        ghost.isEnabled = isEnabled;
        return ghost;
    }
}
