using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.Run;

/// <summary>The price of the next save-me in this run: 1, 2, 4, then 8 (no more offers).</summary>
public static class SaveMeManager
{
    public const string SAVE_ME_LOCALES_KEY = "SAVE_ME";

    /// <summary>Despite its name, the key price of the next save-me.</summary>
    public static int _numberOfUsedKeysInCurrentRun = 1;

    public static int GetNumberOfKeysToSaveMe() => _numberOfUsedKeysInCurrentRun;

    public static void IncrementNumberOfUsedKeys()
        => _numberOfUsedKeysInCurrentRun = _numberOfUsedKeysInCurrentRun < 1 ? 1 : _numberOfUsedKeysInCurrentRun * 2;

    public static void ResetSaveMeForNewRun() => _numberOfUsedKeysInCurrentRun = 1;

    public static bool IsSaveMePopupEnabled() => PlayerInfo.Instance.isSaveMePopupEnabled;
}

/// <summary>The save-me popup's buttons.</summary>
public sealed class SaveMeButton : Component
{
    /// <summary>Pay keys for the revive when the wallet holds enough.</summary>
    public void OnClick()
    {
        var game = Game.Instance;
        if (game != null) game.wasButtonClicked = true;
        int price = SaveMeManager.GetNumberOfKeysToSaveMe();
        var profile = PlayerInfo.Instance;
        if (profile.amountOfKeys < price) return;
        profile.amountOfKeys -= price;
        ReviveGameSuc();
        KeelSdk.Instance.UM_onEvent("ReviveGameNum", "UseGem");
    }

    /// <summary>A paid or watched save-me: revive, raise the price, close the popup.</summary>
    public static void ReviveGameSuc()
    {
        Revive.Instance?.SendRevive();
        SaveMeManager.IncrementNumberOfUsedKeys();
        UIScreenController.Instance?.ClosePopup("SaveMePopup");
        TasksManager.Instance.PlayerDidThis(TaskTarget.SpendKeys, SaveMeManager.GetNumberOfKeysToSaveMe(), -1);
    }
}
