using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Util;
using IdleParty.Game.Chat;
using IdleParty.Game.Localization;
using IdleParty.Backend.Client.Chat;
namespace IdleParty.Game.Ui.Screens;

/// <summary>
/// Screens asked for on the command line ("UpgradePage:Hero", "StatsPopup"), opened in order once the
/// battle page is up, so that any screen can be reached directly (screenshots, manual checks).
/// </summary>
public static class ScreenLaunch
{
    private sealed class Queue { public readonly List<string> Names = new(); public static Queue Current => HostSlot<Queue>.GetOrAdd(static () => new Queue()); }

    // Requests belong to the game of the current host.
    private static List<string> Pending => Queue.Current.Names;

    /// <summary>The battle page's tab that shows the bag.</summary>
    public const string BagTab = "Bag";
    /// <summary>"DungeonPopup:Enter" opens the dungeon popup and goes in, as its enter button and the question's yes do.</summary>
    public const string EnterTab = "Enter";
    /// <summary>"InGamePage:Chat" shows the battle page with its chat panel open on sample lines of every kind.</summary>
    public const string ChatTab = "Chat";
    /// <summary>"LoginPage:Buttons" shows the login page as a tap without a usable token leaves it: the guest and account buttons.</summary>
    public const string ButtonsTab = "Buttons";
    /// <summary>"PolicyDetailPopup:Terms" shows the terms of use instead of the privacy policy.</summary>
    public const string TermsTab = "Terms";
    /// <summary>How far the loading page's bar stands when it is opened by name (no scene is loaded).</summary>
    public const float SampleLoadingProgress = 0.62f;

    /// <summary>Queues a screen by its page or popup name, with an optional ":Tab" for the upgrade page.</summary>
    public static void Request(string name)
    {
        if (!string.IsNullOrWhiteSpace(name)) Pending.Add(name.Trim());
    }

    public static IReadOnlyList<string> Requests => Pending;

    /// <summary>Whether a name names a screen that can be pushed (checked before the game starts).</summary>
    public static bool IsKnown(string name)
    {
        var (screen, tab) = Split(name);
        if (ServiceScreens.IsKnown(name)) return true;
        if (ByName<EUiPage>(screen, false, out var page))
            return tab is null || (page == EUiPage.UpgradePage && ByName<UpgradePage.Cate>(tab, true, out _))
                   || (page == EUiPage.ShopPage && ServiceScreens.ShopTab(tab) is not null)
                   || (page == EUiPage.InGamePage && (Is(tab, BagTab) || Is(tab, ChatTab)))
                   || (page == EUiPage.LoginPage && Is(tab, ButtonsTab));
        if (!ByName<EUiPopup>(screen, false, out var popup)) return false;
        return tab is null || (popup == EUiPopup.DungeonPopup && Is(tab, EnterTab)) || (popup == EUiPopup.PolicyDetailPopup && Is(tab, TermsTab));
    }

    /// <summary>
    /// A member by its exact name only: unlike Enum.TryParse, no numbers ("5") and no comma lists
    /// ("Popup1,Popup2"), which would name a screen nobody meant.
    /// </summary>
    private static bool ByName<T>(string name, bool ignoreCase, out T value) where T : struct, Enum
    {
        var cmp = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (var n in Enum.GetNames<T>())
            if (string.Equals(n, name, cmp)) { value = Enum.Parse<T>(n); return true; }
        value = default;
        return false;
    }

    private static bool Is(string? tab, string name) => tab is not null && tab.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static (string Screen, string? Tab) Split(string name)
    {
        var at = name.IndexOf(':');
        return at < 0 ? (name, null) : (name[..at], name[(at + 1)..]);
    }

    internal static void OnBattlePageShown(InGamePage page)
    {
        if (Pending.Count == 0) return;
        var names = Pending.ToList();
        Pending.Clear();
        // Opened a frame later, when the battle page's own push has finished.
        page.StartRoutine(Open(names));
    }

    private static System.Collections.IEnumerator Open(List<string> names)
    {
        yield return null;
        foreach (var name in names) Push(name);
    }

    /// <summary>Opens one screen by name; unknown names are skipped.</summary>
    public static void Push(string name)
    {
        var ui = UiManager.Instance;
        if (ui is null) return;
        var (screen, tab) = Split(name);
        if (ServiceScreens.IsKnown(name)) { ServiceScreens.Open(name); return; }
        if (ByName<EUiPage>(screen, false, out var page))
        {
            if (page == EUiPage.InGamePage)
            {
                // "InGamePage:Bag" shows the battle page with its bag panel open.
                ui.ReturnPage(EUiPage.InGamePage);
                if (Is(tab, BagTab)) InGamePage.Instance?.OpenInven();
                if (Is(tab, ChatTab) && InGamePage.Instance is { } battle)
                {
                    ChatSamples.Show();
                    battle.OnChatUi(true);
                }
                return;
            }
            if (page == EUiPage.LoginPage)
            {
                ui.Push(page, Array.Empty<object>());
                // The page keeps its state between visits: set both halves, so "LoginPage" is always the tap.
                if (ui.GetLastPage() is LoginPage login)
                {
                    login.m_tap?.SetActive(!Is(tab, ButtonsTab));
                    login.m_loginBtnObjs?.SetActive(Is(tab, ButtonsTab));
                }
                return;
            }
            if (page == EUiPage.LoadingPage)
            {
                ui.Push(page, new LoadingPage.Param());
                if (ui.GetLastPage() is LoadingPage loading) loading.SetProgressUI(SampleLoadingProgress);
                return;
            }
            if (page == EUiPage.UpgradePage)
            {
                var cate = tab is not null && ByName<UpgradePage.Cate>(tab, true, out var c) ? c : UpgradePage.Cate.Hero;
                ui.Push(page, new object[] { new UpgradePage.Param { cate = cate } });
            }
            else if (page == EUiPage.ShopPage)
                ui.Push(page, new object[] { new ShopPage.Param { selectMenu = ServiceScreens.ShopTab(tab) ?? ShopMenu.HERO_PACK } });
            else ui.Push(page, Array.Empty<object>());
            return;
        }
        if (ByName<EUiPopup>(screen, false, out var popup))
        {
            var param = popup == EUiPopup.PolicyDetailPopup && Is(tab, TermsTab)
                ? new object[] { new PolicyDetailPopup.Param { _ePolicyType = ePolicyType.useinfoPolicy } }
                : ScreenParams.For(popup);
            var shown = ui.Push(popup, param);
            if (shown is DungeonPopup dungeon && Is(tab, EnterTab))
            {
                dungeon.OnClickOpenWeaponDungeon();
                dungeon.EnterWeaponDungeon();
            }
        }
    }
}

/// <summary>Parameters a popup needs when it is opened without the screen that normally opens it.</summary>
internal static class ScreenParams
{
    public static object[] For(EUiPopup popup)
    {
        var player = OperationalDataManager.Instance;
        switch (popup)
        {
            case EUiPopup.HeroUpgradePopup:
                return new object[] { new HeroUpgradePopup.Param { heroId = 1 } };
            case EUiPopup.WeaponUpgradePopup:
            {
                var weapons = DataManager.Instance.GetList<WeaponData>(DataManager.KEY_WEAPON)
                    .Where(w => w.Type == 1).Select(w => player.LoadWeapon(w.nId)).OfType<WeaponInfo>().ToList();
                var first = weapons.FirstOrDefault(w => w._count > 0) ?? weapons.FirstOrDefault();
                return new object[] { new WeaponUpgradePopup.Param { id = first?._id ?? 0, weapons = weapons.Where(w => w._count > 0).DefaultIfEmpty(first).OfType<WeaponInfo>().ToList() } };
            }
            case EUiPopup.PostPopup:
                return new object[] { new PostPopup.Param { posts = PostSamples.Mails() } };
            case EUiPopup.PostContentPopup:
                return new object[] { new PostContentPopup.Param { _postInfo = PostSamples.Mails()[0] } };
            default:
                return ServiceScreens.ParamsFor(popup);
        }
    }
}

/// <summary>
/// Sample chat lines for the panel opened by name, one of every kind: the channel's recent history, this
/// player's join, others joining and leaving, messages both ways, whispers both ways, an operator's notice and
/// a player's notification. They go through the chat's own handlers, as the server's events would, with no
/// connection behind them.
/// </summary>
internal static class ChatSamples
{
    public const string Me = "hero7";

    public static void Show()
    {
        if (ChatManager.Instance is not { } chat) return;
        ChatScroll.RemoveAllPublicListViewItem();
        var ok = ChatErrorInfo.Success;
        ChatSession me = new(Me, false), mina = new("Mina", true), tobi = new("Tobi", true), kai = new("Kai", true);
        var sent = new DateTimeOffset(2027, 1, 3, 9, 0, 0, TimeSpan.Zero);
        foreach (var e in new ChatEvent[]
        {
            new HistoryEvent(ChannelType.Public, new[]
            {
                new ChatHistoryLine("Tobi", "the slime's gold skill pays for itself", sent.AddMinutes(2)),
                new ChatHistoryLine("Mina", "anyone past stage 200 yet?", sent),
            }),
            new JoinEvent(ChannelType.Public, "public-1", me, ok),
            new ParticipantsEvent(ChannelType.Public, new[] { me, mina, tobi }),
            new NoticeEvent("Maintenance", "The servers restart at 04:00 UTC for ten minutes."),
            new GlobalChatEvent(kai, "Double gold weekend starts now!", ok),
            // A line in three scripts: each draws in the shipped font that has it.
            new ChannelChatEvent(ChannelType.Public, tobi, "สวัสดี! 반가워요 Привет", ok),
            new LeaveEvent(ChannelType.Public, kai, ok),
            // Last, so they are the lines in view: the kinds a player sees most.
            new JoinEvent(ChannelType.Public, "public-1", kai, ok),
            new ChannelChatEvent(ChannelType.Public, mina, "Welcome back! Did you try the weapon dungeon?", ok),
            new WhisperEvent(tobi, me, "want the boss tip?", ok),
            new WhisperEvent(me, tobi, "yes please", ok),
            new ChannelChatEvent(ChannelType.Public, me, "saving weapon coins first", ok),
        })
            chat.ChatHandlers(e);
    }
}
