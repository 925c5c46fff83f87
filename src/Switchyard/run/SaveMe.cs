using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.Run;

/// <summary>The price of the next save-me in this run: 1, 2, 4, then 8 (no more offers).</summary>
public static class SaveMeManager
{
    public const string SAVE_ME_LOCALES_KEY = "SAVE_ME";
    /// <summary>The reward id of the save-me advert.</summary>
    public const int ReviveRewardId = 2;

    /// <summary>Despite its name, the key price of the next save-me.</summary>
    public static int _numberOfUsedKeysInCurrentRun = 1;

    public static int GetNumberOfKeysToSaveMe() => _numberOfUsedKeysInCurrentRun;

    public static void IncrementNumberOfUsedKeys()
        => _numberOfUsedKeysInCurrentRun = _numberOfUsedKeysInCurrentRun < 1 ? 1 : _numberOfUsedKeysInCurrentRun * 2;

    public static void ResetSaveMeForNewRun() => _numberOfUsedKeysInCurrentRun = 1;

    public static bool IsSaveMePopupEnabled() => PlayerInfo.Instance.isSaveMePopupEnabled;

    public static void HasShownKeysPopup() => PlayerInfo.Instance.hasShownKeysPopup = true;
}

/// <summary>The save-me popup's buttons.</summary>
public static class SaveMeButton
{
    /// <summary>The popup shown when the wallet holds too few keys.</summary>
    public const string NotEnoughPopupName = "NotEnoughCurencyPopup";
    public const string NoNetworkPopupName = "NoNetworkPopup";

    /// <summary>Raised when a save-me could not be paid: (keys needed, keys held).</summary>
    public static event Action<int, int>? OnNotEnoughKeys;

    /// <summary>Pays keys for the revive when the wallet holds enough; false (and the not-enough popup) otherwise.</summary>
    public static bool OnClick()
    {
        var game = Game.Instance;
        if (game != null) game.wasButtonClicked = true;
        int price = SaveMeManager.GetNumberOfKeysToSaveMe();
        var profile = PlayerInfo.Instance;
        if (profile.amountOfKeys < price)
        {
            OnNotEnoughKeys?.Invoke(price, profile.amountOfKeys);
            // Over the offer, which stays underneath with its clock running.
            UIScreenController.Instance?.PushPopup(NotEnoughPopupName);
            return false;
        }
        profile.amountOfKeys -= price;
        ReviveGameSuc(price);
        KeelSdk.Instance.UM_onEvent("ReviveGameNum", "UseGem");
        return true;
    }

    /// <summary>Asks for the revive advert; without a network the no-network popup instead and the offer stays.</summary>
    public static void WatchVideoOnClick()
    {
        var screens = UIScreenController.Instance;
        if (screens != null && !screens.CheckNetwork())
        {
            screens.PushPopup(NoNetworkPopupName);
            return;
        }
        KeelSdk.Instance.ShowRewardAd(SaveMeManager.ReviveRewardId);
    }

    /// <summary>
    /// A paid or watched save-me: revive, raise the price, close the popup. Missions hear of the keys
    /// actually paid (none for an advert), not of the next price.
    /// </summary>
    /// <summary>A save-me was granted (paid or watched); the popup closes for it, not as a decline.</summary>
    public static event Action? OnReviveGranted;

    public static void ReviveGameSuc(int keysPaid = 0)
    {
        Game.Instance?.RaiseRunInput(Replays.RunInput.Revive, keysPaid);
        OnReviveGranted?.Invoke();
        Revive.Instance?.SendRevive();
        SaveMeManager.IncrementNumberOfUsedKeys();
        UIScreenController.Instance?.ClosePopup(SaveMePopup.PopupName);
        if (keysPaid > 0) TasksManager.Instance.PlayerDidThis(TaskTarget.SpendKeys, keysPaid, -1);
    }
}
