using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;

namespace IdleParty.Game.Boot;

/// <summary>Player data's toasts on the widget stack's toast widget.</summary>
internal sealed class ScreenToasts : IToastOutlet
{
    public bool ShowKey(string key)
    {
        if (UiManager.Instance is not { } ui) return false;
        ui.OpenToast(key, false);
        return true;
    }

    // Finished texts get the shop's toast.
    public bool ShowText(string text)
    {
        if (UiManager.Instance is null) return false;
        ShopGrants.ToastText(text);
        return true;
    }
}
