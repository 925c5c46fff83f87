using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.Tests.Progress;

/// <summary>
/// A fresh profile plus the economy's process-wide tables (catalogue, prize tables, symbol weights, the box
/// generator and the mission set used for prices), put back as they were at the end.
/// </summary>
public sealed class EconomyFixture : IDisposable
{
    public readonly ProfileFolder Folder = new();
    public PlayerInfo Profile;
    public readonly List<(TaskTarget target, int magnitude)> Reports = new();

    private readonly Dictionary<PropType, Upgrade>? _upgrades = Upgrades.upgrades;
    private readonly Chest.PrizeEntry[][]? _tables = Chest._prizeTables;
    private readonly Dictionary<Characters.CharacterType, int> _weights = Chest.characterSymbolWeight;
    private readonly Random? _random = Chest.Random;
    private readonly Func<int> _taskSet = Upgrade.CurrentTaskSet;
    private readonly Action<TaskTarget, int> _report = Chest.ReportMission;
    private readonly Action<string, int, double> _purchase = PlayerInfo.ReportPurchase;

    public EconomyFixture()
    {
        PlayerInfo.ReportPurchase = (_, _, _) => { };
        // The character table is process-wide: one an earlier test loaded would add its characters to every draw.
        Characters.characterData.Clear();
        Profile = Folder.Open();
        Upgrade.CurrentTaskSet = () => Profile.currentTaskSet;
        Chest.ReportMission = (t, n) => Reports.Add((t, n));
        Chest.Random = new Random(7);
        TasksManager.ResetInstance();
        TasksManager.Instance.OnReport += (t, n) => Reports.Add((t, n));
    }

    /// <summary>The shop as the game builds it, on this profile.</summary>
    public PurchaseHandler Shop() => new(() => Profile, () => Upgrades.upgrades, () => TasksManager.Instance);

    public void Restart() => Profile = Folder.Restart(Profile);

    public void Dispose()
    {
        Upgrades.upgrades = _upgrades;
        Chest._prizeTables = _tables;
        Chest.characterSymbolWeight = _weights;
        Chest.Random = _random;
        Upgrade.CurrentTaskSet = _taskSet;
        Chest.ReportMission = _report;
        PlayerInfo.ReportPurchase = _purchase;
        TasksManager.ResetInstance();
        Characters.characterData.Clear();
        Folder.Dispose();
    }

    /// <summary>A generator whose every float draw is <paramref name="value"/>.</summary>
    public sealed class FixedRandom : Random
    {
        private readonly double _value;
        public FixedRandom(double value) => _value = value;
        public override double NextDouble() => _value;
        protected override double Sample() => _value;
    }
}
