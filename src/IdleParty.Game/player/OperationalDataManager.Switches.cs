using IdleParty.Game.Localization;
namespace IdleParty.Game.Player;

// The settings page's switches and the language choice. They live in the save file in every mode (an
// account keeps them on the device too), so they always read the local store.
public partial class OperationalDataManager
{
    public bool IsBgMusicOn() => GuestStore.BgMusicOn == 1;
    public bool IsSfxMusicOn() => GuestStore.SfxMusicOn == 1;
    public bool IsNotificationOn() => GuestStore.notification;

    /// <summary>Whether the player has agreed to both policies (kept on the device for every account).</summary>
    public bool GetPolicyCheck() => GuestStore.GetPolicyCheck();

    /// <summary>Records the agreement to both policies; the save file is written at once.</summary>
    public void SetPolicyCheck() => GuestStore.SetPolicyCheck();

    /// <summary>Where the "locallanguage" choice is kept: the save file of the current profile.</summary>
    public ILanguageSettingStore LanguageSettings => GuestStore.LanguageSettings;
}
