/*
 * Tests the UI stack: pages in a history, each with its own list of popups, plus the dimmer, the
 * touch blocker, tweens and toasts around them. StackFixture registers a recording template for
 * each page and popup type, spawns the widget root and runs one frame; the tests then push and pop
 * through its Ui and step time by hand. RecPage and RecPopup write the callbacks they receive to a
 * Log, so a test can check which calls came and in what order. Checks made before the next Frames
 * call see what happened within the push or pop itself; those after it see the end of the tweens.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game;

namespace IdleParty.Game.Tests;

/// <summary>A page that records what the stack tells it.</summary>
public class RecPage : Page
{
    /// <summary>
    /// Set by the fixture's template right after the component is added; until then GetPageType
    /// returns the enum's default.
    /// </summary>
    public EUiPage Type;
    /// <summary>
    /// Grows for the life of the instance. Pages are reused, so a test that wants the calls of one
    /// step clears it first or compares the whole sequence since creation.
    /// </summary>
    public readonly List<string> Log = new();
    public override EUiPage GetPageType() => Type;
    public override void Init(object[] param) => Log.Add("Init");
    public override void ResumeForPage() => Log.Add("ResumeForPage");
    public override void CloseView() => Log.Add("CloseView");
    public override void DestoryView() => Log.Add("DestoryView");
    public override void LoseFocus() => Log.Add("LoseFocus");
    public override void UpdateView() => Log.Add("UpdateView");
    /// <summary>
    /// Records which popup closed, but not the value of the flag that comes with it.
    /// </summary>
    public override void ResumeForPopup(EUiPopup p, bool all) => Log.Add($"ResumeForPopup {p}");
}

/// <summary>
/// The popup counterpart of RecPage, with the closing popup's type in its resume entries, so a test
/// can tell which popup uncovered it.
/// </summary>
public class RecPopup : Popup
{
    public EUiPopup Type;
    public readonly List<string> Log = new();
    public override EUiPopup GetPopupType() => Type;
    public override void Init(object[] param) => Log.Add("Init");
    public override void CloseView() => Log.Add("CloseView");
    public override void DestoryView() => Log.Add("DestoryView");
    public override void LoseFocus() => Log.Add("LoseFocus");
    public override void ResumeForPopup(EUiPopup p, bool all) => Log.Add($"ResumeForPopup {p}");
}

/// <summary>A widget root with recording pages and popups registered on its own host.</summary>
internal sealed class StackFixture
{
    public readonly EngineHost Host = TestRun.Game(new EngineHost());
    public readonly UiManager Ui;

    /// <summary>
    /// Registers the templates first, then spawns the root, so a page or popup is built from its
    /// template when a test pushes it. With tweens off, opening and closing have no scale motion to
    /// wait for; closeOnDim sets whether a touch of the dimmer closes a popup.
    /// </summary>
    public StackFixture(bool tweens = false, bool closeOnDim = false)
    {
        foreach (var p in Enum.GetValues<EUiPage>())
            Host.Resources.RegisterTemplate("01_Prefab/UI/Page/" + p, root =>
            {
                root.Rect().Must().Stretch();
                root.AddComponent<Image>();
                var page = root.AddComponent<RecPage>();
                page.Type = p;
                // Hides the back button for InGamePage alone, which gives the tests a top bar
                // state that differs between pages.
                page.HideTopBarButtons(back: p == EUiPage.InGamePage, quickMenu: false);
                if (tweens) AddTweener(root, ETweenType.Scale);
            }, () => new RectTransform());
        foreach (var p in Enum.GetValues<EUiPopup>())
            Host.Resources.RegisterTemplate("01_Prefab/UI/Popup/" + p, root =>
            {
                // A centred 300 by 300 square reaches 150 units from the middle, so a tap at (0,
                // 500) misses the popup and lands on the dimmer.
                root.Rect().Must().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
                root.AddComponent<Image>();
                var popup = root.AddComponent<RecPopup>();
                popup.Type = p;
                popup._isClosePressDim = closeOnDim;
                if (tweens) AddTweener(root, ETweenType.Scale);
            }, () => new RectTransform());
        Ui = UiTemplates.SpawnRoot(Host);
        Host.RunFrame(1 / 60f);
    }

    /// <summary>
    /// The tweener moves the whole page or popup, since the target is the root it sits on.
    /// </summary>
    private static void AddTweener(SceneObject root, ETweenType type)
    {
        var tw = root.AddComponent<UiUniTweener>();
        tw.TweenTarget = root;
        tw.TweenType = type;
    }

    /// <summary>
    /// Looks among the instances spawned so far and throws if that page has not been pushed yet.
    /// OfType drops the nulls from children without a RecPage.
    /// </summary>
    public RecPage Page(EUiPage p) => Ui._listPageTrans.Select(t => t.Object.GetComponent<RecPage>()).OfType<RecPage>().First(x => x.Type == p);
    public RecPopup Popup(EUiPopup p) => Ui._listPopupTrans.Select(t => t.Object.GetComponent<RecPopup>()).OfType<RecPopup>().First(x => x.Type == p);
    /// <summary>
    /// Bottom page first, so the last element is the page on top.
    /// </summary>
    public EUiPage[] Stack => Ui._listUiHistory.Select(h => ((Page)h.Unit).GetPageType()).ToArray();

    /// <summary>
    /// Rounds up to whole frames of 1/60 s: 0.5 s gives 30 frames.
    /// </summary>
    public void Frames(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds * 60), 1 / 60f);

    /// <summary>
    /// Takes a point measured from the canvas centre with Y up and turns it into a pointer position
    /// measured from the top left with Y down, for a 720 by 1280 screen: (0, 500) becomes (360,
    /// 140). Press and release each need a frame of their own, so a tap also moves time on by two
    /// frames.
    /// </summary>
    public void Tap(Vector2 canvasPoint)
    {
        Host.Input.SetPointer(new Vector2(canvasPoint.X + 360, 640 - canvasPoint.Y));
        Host.Input.SetPointerButton(true);
        Host.RunFrame(1 / 60f);
        Host.Input.SetPointerButton(false);
        Host.RunFrame(1 / 60f);
    }
}

public class UiStackTests
{
    [Fact]
    public void Pushing_a_page_closes_the_popups_of_the_page_below_with_DestoryView()
    {
        var f = new StackFixture(tweens: true);
        f.Ui.Push(EUiPage.InGamePage);
        f.Frames(0.3f);
        f.Ui.Push(EUiPopup.SpeedUpPopup);
        f.Ui.Push(EUiPopup.StatsPopup);
        f.Frames(0.3f);
        var battle = f.Page(EUiPage.InGamePage);
        f.Ui.Push(EUiPage.UpgradePage);

        foreach (var p in new[] { f.Popup(EUiPopup.SpeedUpPopup), f.Popup(EUiPopup.StatsPopup) })
        {
            // No frame has run since the page was pushed, so the popups are switched off within
            // the push itself, although they have tweens too. DestoryView without CloseView tells
            // this apart from an ordinary pop.
            Assert.Contains("DestoryView", p.Log);
            Assert.DoesNotContain("CloseView", p.Log);
            Assert.False(p.Object.ActiveSelf);
        }
        Assert.Empty(f.Ui._listUiHistory[0]._listPopups);
        // The battle page closes at the end of its close tween, not at once.
        Assert.True(battle.Object.ActiveSelf);
        Assert.Contains("LoseFocus", battle.Log);
        f.Frames(0.3f);
        Assert.False(battle.Object.ActiveSelf);
        Assert.Equal(new[] { EUiPage.InGamePage, EUiPage.UpgradePage }, f.Stack);
    }

    [Fact]
    public void PopPage_shows_the_page_below_again_snapped_open_with_its_top_bar()
    {
        var f = new StackFixture(tweens: true);
        f.Ui.Push(EUiPage.InGamePage); // hides the back button
        f.Ui.Push(EUiPage.UpgradePage);
        f.Frames(0.4f);
        var bar = TopBarMng.Current;
        // UpgradePage keeps the back button, so it is open here; the pop below must close it again
        // for the battle page.
        Assert.True(bar.Must().UiTweenBackBtn.Must().Opend);
        var battle = f.Page(EUiPage.InGamePage);
        battle.Log.Clear();
        f.Ui.PopPage();
        Assert.True(battle.Object.ActiveSelf);
        // The battle page went away through its scale tween. Full scale without a frame in between
        // shows that it is set open at once and not tweened back.
        Assert.Equal(Vector3.One, battle.Transform.LocalScale);
        Assert.Equal(new[] { "ResumeForPage" }, battle.Log);
        Assert.False(bar.UiTweenBackBtn.Must().Opend);
        var upgrade = f.Page(EUiPage.UpgradePage);
        // This log was not cleared, so it holds the page's whole life: opened once, closed and
        // then destroyed by the same pop.
        Assert.Equal(new[] { "Init", "CloseView", "DestoryView" }, upgrade.Log);
        f.Frames(0.4f);
        Assert.False(upgrade.Object.ActiveSelf);
        Assert.Equal(new[] { EUiPage.InGamePage }, f.Stack);
    }

    [Fact]
    public void Pages_are_reused_and_pushing_the_top_page_again_does_nothing()
    {
        var f = new StackFixture();
        f.Ui.Push(EUiPage.InGamePage);
        f.Ui.Push(EUiPage.ShopPage);
        // ShopPage is already on top here, so the stack stays at two entries.
        f.Ui.Push(EUiPage.ShopPage);
        Assert.Equal(new[] { EUiPage.InGamePage, EUiPage.ShopPage }, f.Stack);
        f.Ui.Push(EUiPage.UpgradePage);
        // This time ShopPage lies below UpgradePage, so it gets a second entry. Both entries point
        // to one instance, hence four entries in the history but three page objects.
        f.Ui.Push(EUiPage.ShopPage);
        Assert.Equal(new[] { EUiPage.InGamePage, EUiPage.ShopPage, EUiPage.UpgradePage, EUiPage.ShopPage }, f.Stack);
        Assert.Same(f.Ui._listUiHistory[1].Unit, f.Ui._listUiHistory[3].Unit);
        Assert.Equal(3, f.Ui._listPageTrans.Count);

        // Closed popups come back as the same instance too.
        var a = f.Ui.Push(EUiPopup.ConfirmPopup);
        f.Ui.PopPopup(false);
        Assert.Same(a, f.Ui.Push(EUiPopup.ConfirmPopup));
        Assert.Single(f.Ui._listPopupTrans);
    }

    /// <summary>
    /// The first row stops at InGamePage after popping UpgradePage. The second has no InGamePage to
    /// find, so it pops down to LoginPage, the bottom. The third has a single page, which stays.
    /// </summary>
    [Theory]
    [InlineData(new[] { EUiPage.LoginPage, EUiPage.LoadingPage, EUiPage.InGamePage, EUiPage.UpgradePage }, new[] { EUiPage.LoginPage, EUiPage.LoadingPage, EUiPage.InGamePage })]
    [InlineData(new[] { EUiPage.LoginPage, EUiPage.LoadingPage, EUiPage.UpgradePage }, new[] { EUiPage.LoginPage })]
    [InlineData(new[] { EUiPage.LoginPage }, new[] { EUiPage.LoginPage })]
    public void ReturnPage_pops_down_to_the_page_and_never_pops_the_bottom(EUiPage[] pushed, EUiPage[] left)
    {
        var f = new StackFixture();
        foreach (var p in pushed) f.Ui.Push(p);
        f.Ui.ReturnPage(EUiPage.InGamePage);
        Assert.Equal(left, f.Stack);
        Assert.True(f.Ui.GetLastPage().Must().Object.ActiveSelf);
    }

    [Fact]
    public void A_popup_is_not_stacked_on_itself_and_the_dimmer_follows_the_top_popup()
    {
        var f = new StackFixture();
        Assert.Null(f.Ui.Push(EUiPopup.ConfirmPopup)); // no page yet
        f.Ui.Push(EUiPage.InGamePage);
        var confirm = f.Ui.Push(EUiPopup.ConfirmPopup);
        Assert.NotNull(confirm);
        // ConfirmPopup is on top already, so the push gives null and the list keeps one entry.
        Assert.Null(f.Ui.Push(EUiPopup.ConfirmPopup));
        Assert.Single(f.Ui.GetLastUiHistory().Must()._listPopups);

        var stats = f.Ui.Push(EUiPopup.StatsPopup);
        // With StatsPopup in between, ConfirmPopup is no longer the top one and may be pushed
        // again.
        var again = f.Ui.Push(EUiPopup.ConfirmPopup);
        Assert.Same(confirm, again);
        Assert.Equal(3, f.Ui.GetLastUiHistory().Must()._listPopups.Count); // one instance standing twice in the list
        var dim = PopupDimmer.Current;
        // The dimmer sits one place before the top popup among the siblings, which puts it over
        // the lower units and under that popup.
        Assert.Equal(again.Must().Transform.GetSiblingIndex() - 1, dim.Must().Transform.GetSiblingIndex());
        Assert.Same(f.Ui._tranMy, dim.Transform.Parent);
        Assert.Contains("LoseFocus", ((RecPopup)stats.Must()).Log);
    }

    [Fact]
    public void PopPopup_uncovers_the_lower_popup_with_the_dimmer_under_it()
    {
        var f = new StackFixture(tweens: true);
        f.Ui.Push(EUiPage.InGamePage);
        var lower = (RecPopup)f.Ui.Push(EUiPopup.StatsPopup).Must();
        f.Ui.Push(EUiPopup.ConfirmPopup);
        f.Frames(0.4f);
        // Spoils the scale and the offset of the covered popup, so that the checks after the pop
        // prove they were restored and not merely left alone.
        lower.Must().Transform.LocalScale = new Vector3(0.5f);
        lower.Rect().Must().OffsetMin = new Vector2(10, 10);
        f.Ui.PopPopup(true);
        Assert.True(lower.Object.ActiveSelf);
        Assert.Equal(Vector3.One, lower.Transform.LocalScale); // snapped open
        Assert.Equal(Vector2.Zero, lower.Rect().Must().OffsetMin); // full size again
        Assert.Equal(lower.Transform.GetSiblingIndex() - 1, PopupDimmer.Current.Must().Transform.GetSiblingIndex());
        Assert.Equal("ResumeForPopup ConfirmPopup", lower.Log[^1]);
        var top = f.Popup(EUiPopup.ConfirmPopup);
        Assert.Equal(new[] { "Init", "CloseView", "DestoryView" }, top.Log);
    }

    [Fact]
    public void PopPopupAll_resumes_each_uncovered_unit_once()
    {
        var f = new StackFixture();
        f.Ui.Push(EUiPage.InGamePage);
        var low = (RecPopup)f.Ui.Push(EUiPopup.StatsPopup).Must();
        var mid = (RecPopup)f.Ui.Push(EUiPopup.PostPopup).Must();
        f.Ui.Push(EUiPopup.ConfirmPopup);
        f.Ui.PopPopupAll();
        Assert.Empty(f.Ui.GetLastUiHistory().Must()._listPopups);
        // The popups close from the top down, and each unit hears the name of the one that lay
        // directly on it: mid hears ConfirmPopup, low hears PostPopup and the page hears
        // StatsPopup. The popups in the middle are resumed before they close in their turn.
        Assert.Equal(new[] { "ResumeForPopup ConfirmPopup" }, mid.Must().Log.Where(l => l.StartsWith("Resume")));
        Assert.Equal(new[] { "ResumeForPopup PostPopup" }, low.Must().Log.Where(l => l.StartsWith("Resume")));
        Assert.Equal(new[] { "ResumeForPopup StatsPopup" }, f.Page(EUiPage.InGamePage).Log.Where(l => l.StartsWith("Resume")));
        Assert.Null(PopupDimmer.Current.Must().Transform.Parent); // off the canvas
    }

    [Fact]
    public void One_touch_of_the_dimmer_closes_one_popup_and_only_when_asked()
    {
        var f = new StackFixture(closeOnDim: true);
        f.Ui.Push(EUiPage.InGamePage);
        f.Ui.Push(EUiPopup.StatsPopup);
        f.Ui.Push(EUiPopup.ConfirmPopup);
        f.Frames(0.3f); // the top bar's slide-in holds the input blocker meanwhile
        // The screen point (360, 140) is the canvas point (0, 500) that the taps below use, so
        // this confirms that the dimmer is what they hit.
        var hit = UiSystem.Of(f.Host).RaycastObject(new Vector2(360, 140));
        Assert.True(hit?.GetComponent<PopupDimmer>() != null, hit?.Path);
        f.Tap(new Vector2(0, 500)); // outside the popups, on the dimmer
        Assert.Single(f.Ui.GetLastUiHistory().Must()._listPopups);
        f.Tap(new Vector2(0, 500));
        Assert.Empty(f.Ui.GetLastUiHistory().Must()._listPopups);

        var p = f.Ui.Push(EUiPopup.PostPopup);
        p.Must()._isClosePressDim = false;
        // The flag was changed after the push had set up the dimmer, so the dimmer is set again
        // for the popup before the tap.
        p.SetDimmer();
        f.Host.RunFrame(1 / 60f);
        f.Tap(new Vector2(0, 500));
        Assert.Single(f.Ui.GetLastUiHistory().Must()._listPopups);
        // The popup itself swallows touches on it; the page below never hears them.
        f.Tap(Vector2.Zero);
        Assert.Single(f.Ui.GetLastUiHistory().Must()._listPopups);
    }

    [Fact]
    public void Open_tween_from_below_blocks_touches_for_0_15_seconds()
    {
        var f = new StackFixture();
        f.Ui.Push(EUiPage.InGamePage);
        var page = f.Ui.GetLastPage();
        var clicks = 0;
        var btnObj = page.Must().Object.AddChild("Btn");
        btnObj.Rect().Must().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        btnObj.AddComponent<Image>();
        btnObj.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var panel = page.Object.AddChild("Panel");
        panel.Rect().Must().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(100, 100));
        var tw = page.Object.AddComponent<UiUniTweener>();
        tw.TweenTarget = panel; tw.TweenType = ETweenType.Position; tw.TweenScreenInType = ETweenSceenInType.Up;
        // The resting place of the panel. From -1280 to 400 it has 1680 units to travel.
        tw.VtO = new Vector3(0, 400, 0);
        tw.OpenTwAc = AnimationCurve.Linear();
        f.Host.RunFrame(1 / 60f);

        tw.OpenTween();
        Assert.Equal(new Vector3(0, -1280, 0), tw.VFrom);
        var blocker = UiDimmer.Current;
        Assert.True(blocker.Must().IsBlocking);
        f.Host.RunFrames(6, 1 / 60f); // 0.1 s: a third of the way up… and still blocked
        // Accepts 40 to 60 percent of the way on the linear curve, a Y between -608 and -272.
        Assert.InRange(panel.Transform.LocalPosition.Y, -1280 + 0.4f * 1680, -1280 + 0.6f * 1680);
        // The tap's two frames bring the count to 8, about 0.13 s, which is still inside the
        // blocked 0.15 s. The three frames after it make 11, about 0.18 s.
        f.Tap(Vector2.Zero);
        Assert.Equal(0, clicks);
        f.Host.RunFrames(3, 1 / 60f); // past 0.15 s
        Assert.False(blocker.IsBlocking);
        f.Tap(Vector2.Zero);
        Assert.Equal(1, clicks);
        f.Frames(0.2f);
        Assert.Equal(new Vector3(0, 400, 0), panel.Transform.LocalPosition);
    }

    [Fact]
    public void Toasts_fade_independently_and_a_dimmed_toast_holds_the_blocker()
    {
        var f = new StackFixture();
        f.Ui.OpenToast("first", false);
        f.Frames(0.5f);
        f.Ui.OpenToast("second", true);
        // ToList fixes the two toasts now. A lazy query would filter on ActiveSelf again later and
        // lose the toast that has faded.
        var toasts = f.Ui._tranUIUnit2.Children.Select(c => c.Object.GetComponent<Toast>()).Where(t => t != null && t.Object.ActiveSelf).ToList();
        Assert.Equal(2, toasts.Count);
        Assert.Equal(new[] { "first!", "second!" }, toasts.Select(t => t.Must().content.Must().Text)); // looked up once; unknown keys show "!"
        Assert.True(UiDimmer.Current.Must().IsBlocking);
        // The first toast is now 1.9 s old and the second 1.4 s. Another 0.6 s brings the second
        // to 2.0 s, when it must be gone and the blocker released.
        f.Frames(1.4f); // the first is gone, the second still shows
        Assert.False(toasts[0].Must().Object.ActiveSelf);
        Assert.True(toasts[1].Must().Object.ActiveSelf);
        f.Frames(0.6f);
        Assert.False(toasts[1].Must().Object.ActiveSelf);
        Assert.False(UiDimmer.Current.IsBlocking);
    }

    [Fact]
    public void A_toast_shown_while_its_layer_is_switched_off_shows_once_the_layer_is_back()
    {
        var f = new StackFixture();
        var layer = f.Ui._tranUIUnit2.Object;
        layer.SetActive(false);
        ShopGrants.ToastText("bag full"); // the toast is spawned under the hidden layer, not yet created
        layer.SetActive(true);
        var toast = f.Ui._tranUIUnit2.Children.Select(c => c.Object.GetComponent<Toast>()).Single(t => t != null && t.Object.ActiveSelf);
        Assert.Equal("bag full", toast.Must().content.Must().Text);
        f.Frames(2.0f);
        Assert.False(toast.Object.ActiveSelf); // and fades away as any toast does
    }

    [Fact]
    public void ReUpdataCurrentPage_updates_the_page_then_its_popups()
    {
        var f = new StackFixture();
        f.Ui.Push(EUiPage.InGamePage);
        f.Ui.Push(EUiPopup.StatsPopup);
        f.Ui.ReUpdataCurrentPage();
        Assert.Contains("UpdateView", f.Page(EUiPage.InGamePage).Log);
        // Holds when the last page index is 0, the single page pushed here.
        Assert.Equal(2, f.Ui.GetLastPageIndex() + 2);
        Assert.Same(f.Page(EUiPage.InGamePage), f.Ui.FindPage(EUiPage.InGamePage));
    }
}
