using System.Numerics;
using Switchyard.App;
using Switchyard.Powerups;
using Switchyard.Tests.App;
using Switchyard.Tests.Coins;
using Switchyard.World;

namespace Switchyard.Tests.Audio;

/// <summary>In the game scene as built for play, collecting reaches the sound manager.</summary>
public sealed class PickupSoundsTests
{
    public PickupSoundsTests() { SettingsPrefs.Forget(); }

    private static bool Sounding(SoundManager sound, string clip)
    {
        foreach (var p in sound.Pool) if (!p.available && p.name == clip && p.source.IsPlaying) return true;
        return false;
    }

    [Fact]
    public void A_coin_run_into_plays_the_coin_sound()
    {
        var s = new CoinScene();
        s.StartRunning();
        var sound = SoundManager.Instance!;
        // A coin a little ahead in the runner's lane, at running height.
        var o = s.Pool.GetCoin();
        var p = s.Character.Position;
        o.Position = new Vector3(p.X, p.Y + 4f, p.Z + 20f);
        CoinLayouts.Activate(o);
        var coin = o.GetComponent<Coin>()!;
        Assert.False(Sounding(sound, "pickup_coin"));
        for (int i = 0; i < 120 && coin.canPickup; i++) s.Tick();
        Assert.False(coin.canPickup, "the runner never reached the coin");
        Assert.True(Sounding(sound, "pickup_coin"), "the coin sound is not playing");
    }
}
