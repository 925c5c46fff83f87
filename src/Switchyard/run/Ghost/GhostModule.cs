using Switchyard.Engine;

namespace Switchyard.Run.Ghost;

/// <summary>Puts the best run's ghost into the game scene: the stored trace, the recorder and the see-through runner.</summary>
public static class GhostModule
{
    /// <param name="game">The run controller whose runs are recorded and raced.</param>
    /// <param name="isEnabled">Whether the player wants to see the ghost (recording goes on either way).</param>
    /// <param name="lookInUse">The character and outfit the player runs with now.</param>
    public static BestRunGhost Build(Game game, Func<bool> isEnabled, Func<(int character, int theme)> lookInUse)
    {
        var shelf = new GhostShelf(AppPaths.DataFolder);
        var o = new SceneObject("BestRunGhost");
        o.AddComponent<GhostRecorder>().Bind(shelf, game, lookInUse);
        var ghost = o.AddComponent<BestRunGhost>();
        ghost.Bind(shelf, game, isEnabled, lookInUse);
        return ghost;
    }
}
