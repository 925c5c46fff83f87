using Switchyard.World;

namespace Switchyard.Powerups;

/// <summary>The flight's coins from the coin pool: the trail in the air and the high lines it clears.</summary>
public sealed class FlightCoins : IFlightCoins
{
    public static readonly FlightCoins Instance = new();

    public void Spawn(float startZ, float length, float height) => InAirCoinsManager.Instance?.Spawn(startZ, length, height);

    public void ReleaseCoins() => InAirCoinsManager.Instance?.ReleaseCoins();

    public void ClearHighLines() => CoinLineManager.Instance?.ClearTopLevelLines();
}
