using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>
/// Every screen, laid out in every language, against the style's rules: labels fit their boxes at no less
/// than 24 canvas units (18 px on a 540 x 960 phone), read at 4.5:1 or better, and buttons are at least
/// 96 units (72 px) to touch. The labels still waiting for a wider box are listed in LookBacklog.txt: a
/// new problem fails, and so does a listed one that is gone (strike it from the list).
/// </summary>
public sealed class ScreenLookTests
{
    public static readonly TheoryData<string> Languages = new()
        { "Korean", "English", "Japanese", "Chinese", "Thai", "French", "Spanish", "German", "Russian" };

    /// <summary>Pages and tabs by their launch names, then every popup that has a template: the contact sheet's tour.</summary>
    private static IEnumerable<string> ScreenNames(EngineHost host) => IdleParty.Game.Boot.ScreensDemo.Names(host);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_screen_reads_and_fits_in_every_language(string language)
    {
        using var w = new BattleWorld();
        w.Run.Host.DrawsWidgets = true; // audited as a window shows it: labels keep themselves readable there
        w.Seed();
        w.Boot();
        // The policies accepted, as on the sheet: else the login page opens their consent over itself.
        LocalDataManager.Current.policyCheck = 1;
        LocalizeText.SetCinfigLang(Enum.Parse<SystemLanguage>(language));
        w.Run.Step(5);
        var problems = new List<string>();
        foreach (var name in ScreenNames(w.Run.Host).ToList())
        {
            UiManager.Instance.Must().ReturnPage(EUiPage.InGamePage);
            w.Run.Step(3);
            ScreenLaunch.Push(name);
            w.Run.Step(20); // opening tweens settle
            var top = (Component?)Screens.Ui.GetLastPopup() ?? Screens.Ui.GetLastPage();
            Assert.True(top is not null, $"{name} did not open");
            problems.AddRange(UiAudit.Check(top.Object).Select(p => $"{name}: {p}"));
            while (Screens.Ui.GetLastPopup() is not null) Screens.Ui.PopPopup(false);
        }
        AgainstBacklog(language, problems);
    }

    /// <summary>
    /// The chat panel open over the battle, joined on a real server with another player in the channel: the
    /// header, lines of every kind (a long message, whispers both ways, information lines), the input row,
    /// the alert box, and the status shown while the chat is not joined.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_chat_panel_reads_and_fits_in_every_language(string language)
    {
        using var w = new ChatWorld().Boot("me");
        var friend = w.Friend("friend");
        w.OpenChat();
        // The language changes with the panel up: the texts it makes itself follow.
        LocalizeText.SetCinfigLang(Enum.Parse<SystemLanguage>(language));
        w.Run.Step(2);
        Assert.Equal(LocalizeText.Format(ChatUI.STR_PARTICIPANTS, 2), w.Ui._participants.Must().Text);
        var problems = new List<string>();
        void Audit(string state) => problems.AddRange(UiAudit.Check(w.Ui.Object).Select(p => $"ChatPanel ({state}): {p}"));

        Assert.True(friend.Chat.ChatToChannel(Backend.Client.Chat.ChannelType.Public, string.Concat(Enumerable.Repeat("hello there ", 9))).IsSuccess);
        Assert.True(friend.Chat.Whisper("me", "psst").IsSuccess);
        w.Say("/w friend hi");
        w.Say("/x");
        w.WaitLine($"[{LocalizeText.Format(ChatManager.STR_WHISPER_FROM, "friend")}] psst");
        w.WaitLine($"[{LocalizeText.Format(ChatManager.STR_WHISPER_TO, "friend")}] hi");
        w.WaitLine($"[{LocalizeText.Get(ChatScroll.infoText)}] {LocalizeText.Get(ChatScript.CmdErrMsg)}");
        w.Run.Step(3);
        Audit("lines");

        w.Say(new string('a', 113));
        Assert.True(w.Ui.Object.GetComponentInChildren<ModalPanel>(true).Must().IsShown);
        Audit("alert");
        Screens.Tap(w.Run, w.Ui, ChatPanel.AlertCloseName);

        ChatUI.SetActive(false);
        w.Run.Step(2);
        Audit("not joined");
        AgainstBacklog(language, problems);
    }

    private static void AgainstBacklog(string language, List<string> problems)
    {
        var found = problems.Distinct().Select(p => language + " | " + p).ToHashSet();
        var backlog = Backlog().Where(l => l.StartsWith(language + " | ", StringComparison.Ordinal)).ToHashSet();
        var fresh = found.Except(backlog).ToList();
        var gone = backlog.Except(found).ToList();
        Assert.True(fresh.Count == 0, $"{language}, {fresh.Count} problems:\n" + string.Join("\n", fresh.Take(80)));
        Assert.True(gone.Count == 0, $"{language}, fixed, strike from LookBacklog.txt:\n" + string.Join("\n", gone.Take(80)));
    }

    private static IEnumerable<string> Backlog()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "LookBacklog.txt");
        return File.Exists(file) ? File.ReadAllLines(file).Where(l => l.Length > 0 && !l.StartsWith('#')) : Array.Empty<string>();
    }
}
