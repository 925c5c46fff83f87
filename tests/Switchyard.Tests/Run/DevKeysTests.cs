/*
 * Presses the same keys in a fixture built with and without the dev flag, then compares wallet or
 * roll state, so a cheat leaking into a normal build fails here.
 */
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.Tests.Run;

public class DevKeysTests
{
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 100, 10000)]
    public void Wallet_cheats_work_only_in_a_dev_build(bool dev, int keysAdded, int coinsAdded)
    {
        var f = new RunFixture(dev);
        f.StartRunning();
        var profile = PlayerInfo.Instance;
        // PlayerInfo is a shared instance, so the expected totals are built on the balances found
        // here, not on fixed numbers.
        int keys = profile.amountOfKeys, coins = profile.amountOfCoins;
        f.Press(Key.Q);
        f.Press(Key.E);
        Assert.Equal(keys + keysAdded, profile.amountOfKeys);
        Assert.Equal(coins + coinsAdded, profile.amountOfCoins);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Shift_S_is_the_shoes_cheat_in_a_dev_build_and_a_roll_otherwise(bool dev, bool rolls)
    {
        var f = new RunFixture(dev);
        f.StartRunning();
        Input.PressKey(Key.LeftShift);
        f.Tick();
        f.Press(Key.S);
        Input.ReleaseKey(Key.LeftShift);
        Assert.Equal(rolls, f.Character.isRolling);
    }
}
