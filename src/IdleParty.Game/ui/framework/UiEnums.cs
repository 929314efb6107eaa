/*
 * Names the kinds of widget, the screens and the tween choices that the widget code passes around.
 * UiManager turns page and popup values into template names through ToString(), so a member's
 * spelling is part of a resource path, and it casts an ESpriteAltars value straight to an index
 * into its atlas array, so those numbers must follow the array's order.
 */
namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// UiManager.GetAsset zeroes the rectangle offsets for Page only, so a popup keeps its template's
/// offsets at that step.
/// </summary>
public enum EUiType { Page = 0, Popup = 1, Tooltip = 2 }

/// <summary>The game's sprite atlases, in the order <see cref="UiManager.GetSprite"/> asks them.</summary>
public enum ESpriteAltars { UI_Common = 0, UI_Ingame = 1, UI_Outgame = 2 }

public enum EUiTooltip { ToolTip1 = 0 }

/// <summary>Pages; a page's template is "01_Prefab/UI/Page/" + the value's name.</summary>
public enum EUiPage
{
    /// <summary>
    /// Renaming a member without its template makes UiManager.Push log an error and return with the
    /// stack unchanged, unless that page is already built.
    /// </summary>
    LobbyPage = 0,
    InGamePage = 1,
    Page2 = 2,
    Page3 = 3,
    Page4 = 4,
    InGamePausePage = 5,
    ResultPage = 6,
    LearnAbilityPage = 7,
    LoginPage = 8,
    LoadingPage = 9,
    FailPage = 10,
    ShipLobbyPage = 11,
    UpgradePage = 12,
    ShopPage = 13,
    SettingPage = 14,
}

/// <summary>Popups; a popup's template is "01_Prefab/UI/Popup/" + the value's name.</summary>
public enum EUiPopup
{
    /// <summary>
    /// As zero, this is also the value of an unassigned EUiPopup field.
    /// </summary>
    Empty = 0,
    Popup1 = 1,
    Popup2 = 2,
    Popup3 = 3,
    ConfirmPopup = 4,
    RetryPopup = 5,
    ItemPopup = 6,
    MemberPopup = 7,
    UpgradePopup = 8,
    ProtectorPopup = 9,
    LoginPopup = 10,
    CheatPopup = 11,
    RewardItemShowPopup = 12,
    PolicyPopup = 13,
    LevelUpPopup = 14,
    ChestRemainTimePopup = 15,
    SigninPopup = 16,
    ChangeNickNamePopup = 17,
    DispatchPopup = 18,
    DispatchCancelPopup = 19,
    OneConfirmPopup = 20,
    UnitPurchasePopup = 21,
    EventPopup = 22,
    EventContentPopup = 23,
    GetItemShowPopup = 24,
    EventGiftPopup = 25,
    PurchasePopup = 26,
    AntennaChargePopup = 27,
    AttendanceCheckPopup = 28,
    InGameInitPopup = 29,
    RebirthPopup = 30,
    WeaponUpgradePopup = 31,
    HeroUpgradePopup = 32,
    OfflineRewardPopup = 33,
    ReceiveHeroPopup = 34,
    HeroPackDetailPopup = 35,
    ReceiveItemPopup = 36,
    SpeedUpPopup = 37,
    AutoLevelUpPopup = 38,
    StatsPopup = 39,
    PostPopup = 40,
    PostContentPopup = 41,
    AchievementPopup = 42,
    DungeonPopup = 43,
    PolicyDetailPopup = 44,
    SaveProblemPopup = 45,
}

public enum ETweenType { Scale = 0, Position = 1, Alpha = 2 }

public enum ETweenSceenInType { None = 0, Up = 1, Down = 2, Left = 3, Right = 4 }
