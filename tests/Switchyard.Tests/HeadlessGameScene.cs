using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.World;

namespace Switchyard.Tests;

/// <summary>
/// The game scene as start-up builds it, headless: the shipped catalogues, a fresh power-up spawner, the main scene.
/// The catalogue, the spawner and the autopilot are process-wide, so a test holding one of these puts them back when
/// it is disposed.
/// </summary>
internal sealed class HeadlessGameScene : IDisposable
{
    private readonly Dictionary<PropType, Upgrade>? _catalogue = Upgrades.upgrades;

    /// <summary>Builds the scene with the game's random source at <paramref name="seed"/>; may be called again.</summary>
    public static void Build(int seed)
    {
        FrameLoop.ResetAll(seed);
        GameModule.LoadCatalogues();
        SpawnUpgradeManager.ResetInstance();
        MainScene.Build(dev: false);
    }

    public void Dispose()
    {
        Upgrades.upgrades = _catalogue;
        SpawnUpgradeManager.ResetInstance();
        Autopilot.Current?.Uninstall();
        FrameLoop.ResetAll();
    }
}
