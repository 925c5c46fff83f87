// TEMPORARY: stand-ins for types whose owners have not landed yet (the track, the catalogues). Each carries only the members callers use, under their real names, does nothing and
// returns neutral values. The one exception is the track's lane geometry, a plain formula over the two
// lane markers that nothing can run without. Remove each part when its real type lands.
#pragma warning disable CS0067, CS0649, CS0414
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Progress
{
    /// <summary>Stand-in: the daily word's letters, until the daily challenges land.</summary>
    public sealed partial class PlayerInfo
    {
        public void PickedupLetter(char letter) { }
        public char GetNewDailyLetter() => '\0';
    }

    public enum FreeRewardType { viewcoins, viewkeys }

    public static class FreeRewardManager
    {
        public static void SetFreeRewardType(FreeRewardType type, Action? callback = null) { }
    }
}
