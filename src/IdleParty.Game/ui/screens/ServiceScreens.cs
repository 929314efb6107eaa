/*
 * Opens single screens by name and supplies the data their popups would otherwise get from game
 * flow. IsKnown and Open work on the same two overlay names, and a name outside them makes Open do
 * nothing. ShopTab and ParamsFor only translate: a tab word into a ShopMenu value, a popup type
 * into the array for its Init. The item samples come from DataManager, so its tables must be
 * loaded before ParamsFor is asked for ReceiveItemPopup.
 */
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Data;
using IdleParty.Game.Localization;
using IdleParty.Game.Services;
namespace IdleParty.Game.Ui.Screens;

/// <summary>
/// Command-line screens of the shop, the boost and reward popups and the platform overlays: shop tabs
/// ("ShopPage:Gem"), sample parameters for popups that are normally opened with data, and the two
/// overlays of the services ("RewardedVideo", "StoreDialog").
/// </summary>
internal static class ServiceScreens
{
    public const string RewardedVideo = "RewardedVideo";
    public const string StoreDialog = "StoreDialog";

    public static bool IsKnown(string name) => name is RewardedVideo or StoreDialog;

    /// <summary>
    /// Case is ignored, so "Gem" gives GEM_PACK. A missing tab and an unknown one both give null.
    /// </summary>
    public static ShopMenu? ShopTab(string? tab) => tab?.ToLowerInvariant() switch
    {
        null => null,
        "hero" => ShopMenu.HERO_PACK,
        "chest" => ShopMenu.CHEST_PACK,
        "gold" => ShopMenu.GOLD_PACK,
        "gem" => ShopMenu.GEM_PACK,
        "slime" => ShopMenu.SLIME_PACK,
        "level" => ShopMenu.LEVEL_PACK,
        _ => null,
    };

    public static void Open(string name)
    {
        switch (name)
        {
            case RewardedVideo:
                // The placement loads a frame after start; show once it is ready.
                RewardedAds.Instance?.StartRoutine(ShowWhenReady());
                break;
            case StoreDialog:
                // The result callback is empty, so this call by itself grants nothing for the
                // purchase.
                IAPManager.Instance?.BuyConsumable((int)IAPManager.Keys.gem_500, _ => { });
                break;
        }
    }

    private static System.Collections.IEnumerator ShowWhenReady()
    {
        // Waits at most ten yields, and only while a LocalVideoAdService reports not ready. With
        // another service the loop ends at once, and after the tenth yield the show is requested
        // anyway.
        for (var i = 0; i < 10 && RewardedAds.Instance?.Service is LocalVideoAdService { } s && !s.IsReady(RewardedAds.PlacementId); i++)
            yield return null;
        RewardedAds.Instance?.ShowRewardedAD(() => { });
    }

    public static object[] ParamsFor(EUiPopup popup)
    {
        switch (popup)
        {
            case EUiPopup.OfflineRewardPopup:
                // The sample figures agree: stage 100 plus 20 cleared stages gives the current
                // stage 120.
                return new object[] { new OfflineRewardPopup.Param { beforStage = 100, canRewardLastStage = 150, offlineClearStageCount = 20, curStage = 120 } };
            case EUiPopup.ReceiveHeroPopup:
                return new object[] { new ReceiveHeroPopup.Param { id = 1 } };
            case EUiPopup.ReceiveItemPopup:
                return new object[] { new RecevieItemPopup.Param { itemInfos = SampleItems() } };
            case EUiPopup.HeroPackDetailPopup:
                return new object[] { new HeroPackDetailPopup.Param { id = 1, heroId = 1 } };
            case EUiPopup.ConfirmPopup:
                return new object[] { new ConfirmPopup.Param
                {
                    title = LocalizeText.Get(CommonStaticDatas.STR_QUIT), content = LocalizeText.Get(CommonStaticDatas.STR_QUIT_CONTENT),
                } };
            case EUiPopup.OneConfirmPopup:
                return new object[] { new OneConfirmPopup.Param { m_content = CommonStaticDatas.STR_KEY_NETWORK_CONNECT_OUT } };
            default:
                return Array.Empty<object>();
        }
    }

    private static List<ItemInfo> SampleItems()
    {
        var weapons = DataManager.Instance.GetList<WeaponData>(DataManager.KEY_WEAPON).Where(w => w.Type == 1).Take(2).ToList();
        var items = weapons.Select(w => new ItemInfo { id = w.nId, count = 2, grade = w.Grade }).ToList();
        // The first item outside category 6 completes the list, so the sample holds at most two
        // weapons and one item.
        var coin = DataManager.Instance.GetList<ItemData>(DataManager.KEY_ITEM).FirstOrDefault(i => i._category != 6);
        if (coin is not null) items.Add(new ItemInfo { id = coin.nId, count = 30, grade = 0 });
        return items;
    }
}
