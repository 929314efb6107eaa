/*
 * Gathers the screen templates and files each builder in the global ResourceStore under a resource
 * path. Register runs the whole list through one RegisterOnce; the template classes it calls come
 * back to Page, Popup and Misc, which form the path and give each template a RectTransform.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Util;

namespace IdleParty.Game.Content.Screens;

/// <summary>Registers the templates of the battle, upgrade, achievement, stats and bag screens (once per process).</summary>
public static class ScreenTemplates
{
    public const string PageFolder = "01_Prefab/UI/Page/";
    public const string PopupFolder = "01_Prefab/UI/Popup/";

    private static readonly RegisterOnce Registration = new();

    public static void Register()
    {
        // Add new templates inside this callback, as anything outside it would run again on each
        // call.
        Registration.Run(() =>
        {
            Page(EUiPage.InGamePage, BattlePageTemplate.Build);
            Misc(Inven.STR_INVEN_CELL, BagCellTemplate.Build);
            RegisterUpgrade();
            RegisterProgress();
            RegisterShopAndDialogs();
            SaveTemplates.Register();
            PostTemplates.Register();
            PolicyTemplates.Register();
        });
    }

    private static void RegisterShopAndDialogs()
    {
        ShopTemplates.Register();
        DialogTemplates.Register();
    }

    private static void RegisterUpgrade() => UpgradeTemplates.Register();
    private static void RegisterProgress() => ProgressTemplates.Register();

    internal static void Page(EUiPage page, TemplateBuilder build) =>
        ResourceStore.RegisterGlobal(PageFolder + page, build, () => new RectTransform());

    /// <summary>
    /// The enum member's name ends the path: EUiPopup.PostPopup becomes
    /// 01_Prefab/UI/Popup/PostPopup. Renaming a member therefore changes its path.
    /// </summary>
    internal static void Popup(EUiPopup popup, TemplateBuilder build) =>
        ResourceStore.RegisterGlobal(PopupFolder + popup, build, () => new RectTransform());

    /// <summary>
    /// Takes the complete path, with no folder added.
    /// </summary>
    internal static void Misc(string path, TemplateBuilder build) =>
        ResourceStore.RegisterGlobal(path, build, () => new RectTransform());
}
