using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Flow;
using IdleParty.Game.Services;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Screens;

/// <summary>
/// What each shop product checks, costs and grants. The shop cells, the boost popups and the store's
/// restore of unfinished purchases all grant through here, so a product gives the same wherever it is paid.
/// </summary>
public static class ShopGrants
{
    public const int SPEED_AD_15MIN = (int)ShopIds.speed_2step_15minute;
    public const int SPEED3_HOUR = (int)ShopIds.speed_3step_1hour;
    public const int SPEED3_DAY = (int)ShopIds.speed_3step_1day;
    public const int SPEED3_MONTH = (int)ShopIds.speed_3step_30day;
    public const int AUTOLEVEL_AD_HOUR = (int)ShopIds.autolevelup_1hour;
    public const int AUTOLEVEL_DAY = (int)ShopIds.autolevelup_1day;
    public const int AUTOLEVEL_WEEK = (int)ShopIds.autolevelup_7day;
    public const int AUTOLEVEL_MONTH = (int)ShopIds.autolevelup_30day;
    public const int SPEED_AUTOLEVEL_MONTH = (int)ShopIds.speed_autolevel_30day_pack;
    public const int SLIME_SPECIAL_PACK = (int)ShopIds.slime_special_full_pack;

    public const string STR_BUY_TITLE = "구매";

    /// <summary>The shop passives the special pack raises to their top level, in its order.</summary>
    public static readonly int[] SpecialPackPassives = { 35, 39, 38, 34, 32, 33 };

    /// <summary>
    /// Stopped means nothing was granted, Granted that gems were paid and the product given before
    /// the call returned, Requested that a store purchase or an ad was asked for and the grant
    /// waits for its callback. Callers must not read Requested as success.
    /// </summary>
    public enum Outcome { Stopped, Granted, Requested }

    /// <summary>
    /// Looked up on each use, not cached, so a grant that runs in a late callback reaches the
    /// instance current at that moment.
    /// </summary>
    private static OperationalDataManager Player => OperationalDataManager.Instance;

    public static void Toast(string key) => UiManager.Instance?.OpenToast(key, false);

    /// <summary>A toast of a text already in the player's language (filled-in formats), shown as it is.</summary>
    public static void ToastText(string text) => UiManager.Instance?.OpenToastText(text, false);

    /// <summary>A real-money purchase; on failure the toast "구매 실패" and nothing is granted.</summary>
    public static void Buy(int shopId, Action grant, bool toastOnFailure = true)
    {
        // The result reaches only the callback, so Buy returns without telling its caller how the
        // purchase went. With no IAPManager the attempt counts as a failure at once.
        var iap = IAPManager.Instance;
        if (iap is null) { if (toastOnFailure) Toast(CommonStaticDatas.STR_BUYFAIL); return; }
        iap.BuyConsumable(shopId, ok =>
        {
            if (ok) grant();
            else if (toastOnFailure) Toast(CommonStaticDatas.STR_BUYFAIL);
        });
    }

    /// <summary>A rewarded video; the grant runs only after a completed view.</summary>
    public static void WatchAd(Action grant) => RewardedAds.Instance?.ShowRewardedAD(grant);

    /// <summary>Gold or gems of a gold or gem row: gems are the first amount, gold scales with the best stage.</summary>
    public static void GrantCurrency(ShopData row)
    {
        if (row._count.Count == 0) return;
        if (row._type == (int)ShopKind.Gold) Player.AddGold(CommonFuncUnit.GoldPackAmount(row));
        else if (row._type == (int)ShopKind.Gem) Player.AddGem(new BigInteger(row._count[0]));
    }

    // ---- boosts ----

    public static void GrantSpeed1(SpeedUpTimeType time)
    {
        // The time is booked before the speed is switched, and the display is refreshed last so
        // that it shows both changes.
        Player.DoSpeedUp1Time(time);
        GameManager.Instance?.SetGameSpeed(LocalTimeInfo.Type.SpeedUp1);
        RefreshSpeed();
    }

    public static void GrantSpeed2(SpeedUpTimeType time)
    {
        Player.DoSpeedUp2Time(time);
        GameManager.Instance?.SetGameSpeed(LocalTimeInfo.Type.SpeedUp2);
        RefreshSpeed();
    }

    public static void GrantAutoLevel(AutoLevelUpType type)
    {
        Player.DoAutoLevel(type);
        RefreshSpeed();
    }

    /// <summary>The battle page's speed and auto level-up displays.</summary>
    public static void RefreshSpeed()
    {
        // The boost is already booked when this runs, so with no battle page open only the redraw
        // is skipped.
        if (UiManager.Instance?.FindPage(EUiPage.InGamePage) is not InGamePage page) return;
        page.UpdateGameSpeedUi();
        page.SetAutoLevelUp();
        page.UpdateAutoLevelTimeLabel(null);
    }

    /// <summary>Whether any of the special pack's passives is below its top level.</summary>
    public static bool SpecialPackHasRoom() => SpecialPackTargets().Any(id => !Player.IsShopPassiveMaxLevel(id));

    /// <summary>
    /// Keeps the pack ids that the shop table lists as Slime records, in the order of
    /// SpecialPackPassives. SpecialPackHasRoom and GrantSpecialPack share it, so the check before
    /// the sale looks at the same passives the sale raises.
    /// </summary>
    private static IEnumerable<int> SpecialPackTargets()
    {
        var slime = DataManager.Instance.GetList<ShopData>(DataManager.KEY_SHOP).Where(r => r._type == (int)ShopKind.Slime).Select(r => r.nId).ToHashSet();
        return SpecialPackPassives.Where(slime.Contains);
    }

    /// <summary>
    /// Passes true to UpgradeShopPassive, where a single level bought with gems passes false. The
    /// shop page is redrawn afterwards because its cells show passive levels.
    /// </summary>
    public static void GrantSpecialPack()
    {
        foreach (var id in SpecialPackTargets()) Player.UpgradeShopPassive(id, true);
        if (UiManager.Instance?.FindPage(EUiPage.ShopPage) is ShopPage page) page.UpdateSlimePack(0);
    }

    /// <summary>
    /// The yes of a slime or level product's confirmation. <paramref name="done"/> runs after a successful
    /// grant (it closes the confirmation); a refused or unpaid product stops with the popup left open.
    /// </summary>
    public static Outcome BuySlimeProduct(ShopData row, Action done)
    {
        var id = row.nId;
        switch ((PaymentType)row._payment)
        {
            case PaymentType.Gem:
                return BuyWithGems(row, done);
            case PaymentType.Cash:
                switch (id)
                {
                    // The combined month is refused only when both timers are full; with auto
                    // level-up full and speed not, it still sells. The test stands before Buy, so
                    // a refused product never reaches the store.
                    case SPEED3_MONTH when Player.IsSpeedStep3MaxTime():
                    case AUTOLEVEL_MONTH when Player.IsAutoLeveupMaxTime():
                    case SPEED_AUTOLEVEL_MONTH when Player.IsSpeedStep3MaxTime() && Player.IsAutoLeveupMaxTime():
                        Toast(CommonStaticDatas.STR_KEY_SPEEDUP2_MAX_TIME);
                        return Outcome.Stopped;
                    case SLIME_SPECIAL_PACK:
                        // A failed purchase of this pack shows no toast, unlike the monthly
                        // products below.
                        Buy(id, () => { GrantSpecialPack(); done(); }, toastOnFailure: false);
                        return Outcome.Requested;
                    case SPEED3_MONTH or AUTOLEVEL_MONTH or SPEED_AUTOLEVEL_MONTH:
                        Buy(id, () => { GrantCash(id); done(); });
                        return Outcome.Requested;
                }
                return Outcome.Stopped;
            case PaymentType.AD:
                switch (id)
                {
                    case SPEED_AD_15MIN:
                        // The names run one step apart: GrantSpeed1 is capped by
                        // IsSpeedStep2MaxTime, GrantSpeed2 by IsSpeedStep3MaxTime.
                        if (Player.IsSpeedStep2MaxTime()) { Toast(CommonStaticDatas.STR_KEY_SPEEDUP_MAX_TIME); return Outcome.Stopped; }
                        WatchAd(() => { GrantSpeed1(SpeedUpTimeType.fifteen); done(); });
                        return Outcome.Requested;
                    case AUTOLEVEL_AD_HOUR:
                        if (Player.IsAutoLeveupMaxTime()) { Toast(CommonStaticDatas.STR_KEY_AUTOLEVEL_MAX_TIME); return Outcome.Stopped; }
                        WatchAd(() => { GrantAutoLevel(AutoLevelUpType.hour); done(); });
                        return Outcome.Requested;
                }
                return Outcome.Stopped;
        }
        return Outcome.Stopped;
    }

    /// <summary>
    /// Each case calls UseGem after any cap test and before the grant. A false from UseGem ends the
    /// purchase as Stopped, with done not called and the confirmation still open.
    /// </summary>
    private static Outcome BuyWithGems(ShopData row, Action done)
    {
        var id = row.nId;
        switch (id)
        {
            case SPEED3_HOUR or SPEED3_DAY:
                if (Player.IsSpeedStep3MaxTime()) { Toast(CommonStaticDatas.STR_KEY_SPEEDUP2_MAX_TIME); return Outcome.Stopped; }
                if (!Player.UseGem(row._cost)) return Outcome.Stopped;
                GrantSpeed2(id == SPEED3_HOUR ? SpeedUpTimeType.hour : SpeedUpTimeType.day);
                break;
            case AUTOLEVEL_DAY or AUTOLEVEL_WEEK:
                if (Player.IsAutoLeveupMaxTime()) { Toast(CommonStaticDatas.STR_KEY_AUTOLEVEL_MAX_TIME); return Outcome.Stopped; }
                if (!Player.UseGem(row._cost)) return Outcome.Stopped;
                GrantAutoLevel(id == AUTOLEVEL_DAY ? AutoLevelUpType.day : AutoLevelUpType.sevenday);
                break;
            // Passives bought one level at a time. There is no cap test here: ShopSlimePackCell
            // turns away a passive at its top level before it opens the confirmation.
            case 32 or 33 or 34 or 35 or 38 or 39:
                if (!Player.UseGem(row._cost)) return Outcome.Stopped;
                Player.UpgradeShopPassive(id, false);
                break;
            case GameManager.SHOP_PASSIVE_LEVEL_UP:
            {
                if (!Player.UseGem(row._cost)) return Outcome.Stopped;
                Player.UpgradeShopPassive(id, false);
                // Stays below the upgrade, because the number of levels is read from the passive's
                // data once the new level is bought. The hero, cost and icon updates follow so
                // that they work from the raised levels.
                Player.LevelUpHeroAll((int)CommonFuncUnit.GetShopPassiveData((int)STATS.LEVEL_UP));
                var gm = GameManager.Instance;
                gm?.UpdateHeroAll();
                gm?.InitHeroLevelCost();
                gm?.UpdateIngameHeroIcons();
                break;
            }
            case GameManager.SHOP_PASSIVE_LEVEL_DOWN:
                if (!Player.UseGem(row._cost)) return Outcome.Stopped;
                Player.UpgradeShopPassive(id, false);
                // The passive's value is negated, so a value of 5 changes the enemy level by -5.
                GameManager.Instance?.IncreaseEnemyLevel(-(int)CommonFuncUnit.GetShopPassiveData((int)STATS.LEVEL_DOWN));
                break;
            default:
                return Outcome.Stopped;
        }
        // Reached only after a paid grant, since each refusal returns inside the switch.
        done();
        return Outcome.Granted;
    }

    /// <summary>The boosts of the real-money slime products.</summary>
    public static void GrantCash(int id)
    {
        // Shared by the monthly purchases and GrantRestored. An id without a case, such as a gem
        // or ad product, grants nothing.
        switch (id)
        {
            case SPEED3_MONTH: GrantSpeed2(SpeedUpTimeType.mouth); break;
            case AUTOLEVEL_MONTH: GrantAutoLevel(AutoLevelUpType.mouth); break;
            case SPEED_AUTOLEVEL_MONTH:
                GrantAutoLevel(AutoLevelUpType.mouth);
                GrantSpeed2(SpeedUpTimeType.mouth);
                break;
            case SLIME_SPECIAL_PACK: GrantSpecialPack(); break;
        }
    }

    // ---- hero packs ----

    /// <summary>
    /// Grants a hero pack's products in order; returns the weapons drawn (merged by id). Shows the received
    /// hero and weapons and lets the open pack popup drop what is now owned.
    /// </summary>
    public static List<ItemInfo> GrantPack(HeroPackData data)
    {
        var weapons = new List<ItemInfo>();
        for (var k = 0; k < data._productCate.Count; k++)
        {
            var product = k < data._products.Count ? data._products[k] : 0;
            var count = k < data._count.Count ? data._count[k] : 0;
            switch ((ProductKind)data._productCate[k])
            {
                case ProductKind.Gem or ProductKind.Gold:
                    Player.AddInven(product, count, 0);
                    break;
                case ProductKind.Hero:
                    Player.AddHeroInfoUpdatePassive(product, 1, true);
                    UiManager.Instance?.Push(EUiPopup.ReceiveHeroPopup, new object[] { new ReceiveHeroPopup.Param { id = product } });
                    break;
                case ProductKind.Weapon:
                {
                    var drawn = DrawWeapons(data._type, count);
                    foreach (var w in drawn) Player.AddWeapon(w.id, w.count);
                    weapons.AddRange(drawn);
                    if (drawn.Count > 0)
                        UiManager.Instance?.Push(EUiPopup.ReceiveItemPopup, new object[] { new RecevieItemPopup.Param { itemInfos = drawn } });
                    break;
                }
            }
        }
        GameManager.Instance?.UpdateHeroPackDetailPopup.Raise();
        return weapons;
    }

    /// <summary><paramref name="count"/> top-grade weapons of a hero, drawn uniformly; equal draws merged.</summary>
    public static List<ItemInfo> DrawWeapons(int heroId, int count)
    {
        var pool = DataManager.Instance.GetList<WeaponData>(DataManager.KEY_WEAPON).Where(w => w.Type == heroId && w.Grade == 5).ToList();
        var result = new List<ItemInfo>();
        if (pool.Count == 0) return result;
        for (var i = 0; i < count; i++)
        {
            var w = pool[PlayerRuntime.Current.RangeInclusive(0, pool.Count - 1)];
            var same = result.FirstOrDefault(r => r.id == w.nId);
            if (same is not null) same.AddCount(1);
            else result.Add(new ItemInfo { id = w.nId, count = 1, grade = 5 });
        }
        return result;
    }

    /// <summary>
    /// Grants a store purchase that completed with no caller waiting (restored from the ledger, or late).
    /// False when the shop id names no real-money product or no player's data is served, so nothing was granted.
    /// </summary>
    public static bool GrantRestored(int shopId)
    {
        var tables = DataManager.Instance;
        // Nobody signed in: the neutral store would swallow the goods while the receipt got consumed.
        if (tables is null || Player.Store is NeutralPlayerData) return false;
        var pack = tables.FindData<HeroPackData>(DataManager.KEY_HEROPACK, shopId);
        if (pack is { _payment: (int)PaymentType.Cash }) { GrantPack(pack); return true; }
        var row = tables.FindData<ShopData>(DataManager.KEY_SHOP, shopId);
        if (row is not { _payment: (int)PaymentType.Cash }) return false;
        if (row._type is (int)ShopKind.Gold or (int)ShopKind.Gem) { GrantCurrency(row); return true; }
        if (shopId is not (SPEED3_MONTH or AUTOLEVEL_MONTH or SPEED_AUTOLEVEL_MONTH or SLIME_SPECIAL_PACK)) return false;
        GrantCash(shopId);
        return true;
    }
}
