/*
 * Builds the object trees behind the login page, the loading page and three account popups, and
 * registers each builder under its resource path. Register runs first and only stores callbacks; a
 * builder runs later, with the root object it is handed. Each builder adds its controller
 * component, lays out the widgets and puts those the controller needs into its fields. Both pages
 * start from Meadow, while the popups start from Card and stack their inputs with Field.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Util;
using static IdleParty.Game.Ui.Framework.ScreenKit;

namespace IdleParty.Game.Content.Ui;

/// <summary>
/// Templates of the login page (the title's meadow and logo, tap to start, the guest and account buttons,
/// the version), the loading page, and the login, sign-up and nickname popups.
/// </summary>
public static class LoginTemplates
{
    /// <summary>
    /// These folders form the first half of each resource key, so they must match the paths that
    /// loading code asks for.
    /// </summary>
    private const string PageFolder = "01_Prefab/UI/Page/";
    private const string PopupFolder = "01_Prefab/UI/Popup/";
    /// <summary>
    /// Height of the login and confirm buttons in layout units. The close button does not use it,
    /// as it has to fit a head bar 100 high.
    /// </summary>
    private const float Tap = 96;

    private static readonly RegisterOnce Registration = new();

    public static void Register()
    {
        Registration.Run(() =>
        {
            // The key is the folder joined with the page's own name, so a changed name changes the
            // path the template is found under. The last argument supplies a RectTransform for the
            // root, which the builders rely on when they stretch it or anchor widgets to it.
            ResourceStore.RegisterGlobal(PageFolder + EUiPage.LoginPage, BuildLoginPage, () => new RectTransform());
            ResourceStore.RegisterGlobal(PageFolder + EUiPage.LoadingPage, BuildLoadingPage, () => new RectTransform());
            ResourceStore.RegisterGlobal(PopupFolder + EUiPopup.LoginPopup, BuildLoginPopup, () => new RectTransform());
            ResourceStore.RegisterGlobal(PopupFolder + EUiPopup.SigninPopup, BuildSigninPopup, () => new RectTransform());
            ResourceStore.RegisterGlobal(PopupFolder + EUiPopup.ChangeNickNamePopup, BuildNickNamePopup, () => new RectTransform());
        });
    }

    /// <summary>
    /// Children are added from back to front: backdrop, party, then logo. Callers add their own
    /// widgets after this returns, which puts those later among the root's children. The returned
    /// object is the same root that was passed in.
    /// </summary>
    private static SceneObject Meadow(SceneObject root)
    {
        root.WidgetRect().Stretch();
        var backdrop = Node(root, "Backdrop");
        Fill(backdrop);
        var bg = backdrop.AddComponent<Image>();
        bg.Sprite = TitleScreen.Backdrop();
        bg.RaycastTarget = true; // a page: touches stop here
        // The party waits on the path: two heroes and the slime, bobbing out of step.
        var party = new (bool Slime, UiColor Tunic, float X, float Y, float Size)[]
        {
            (false, TitleScreen.Blue, -120, -250, 150), (true, default, 40, -330, 130), (false, TitleScreen.Red, 170, -210, 140), (true, default, 215, -360, 96),
        };
        // Heroes stand at indexes 0 and 2, slimes at 1 and 3. Tunic is read only for heroes, which
        // is why the slime entries leave it at default.
        for (var i = 0; i < party.Length; i++)
        {
            var p = party[i];
            var unit = Node(root, "Idle" + i);
            var img = unit.AddComponent<Image>();
            img.Sprite = p.Slime ? TitleScreen.Slime() : TitleScreen.Hero(p.Tunic);
            img.RaycastTarget = false;
            At(unit, 0.5f, 0.5f, p.X, p.Y, p.Size, p.Size);
            // The phase grows by 1.7 per unit, giving 0, 1.7, 3.4 and 5.1, so no two units share a
            // starting point.
            unit.AddComponent<TitleScreen.Bob>().Phase = i * 1.7f;
        }

        var logo = Node(root, TitleScreen.LogoName);
        At(logo, 0.5f, 1, 0, -150, 640, 460);
        var emblem = Node(logo, "Emblem");
        At(emblem, 0.5f, 1, 0, 0, 260, 280);
        var e = emblem.AddComponent<Image>();
        e.Sprite = TitleScreen.Emblem();
        e.RaycastTarget = false;
        var ribbon = Node(logo, "Ribbon");
        At(ribbon, 0.5f, 0, 0, 20, 620, 170);
        var r = ribbon.AddComponent<Image>();
        r.Sprite = TitleScreen.Ribbon();
        r.RaycastTarget = false;
        var word = Label(ribbon, "Name", "IdleParty", 96, Gold, localize: false);
        word.FontKey = "fonts/IdleParty-Latin.ttf";
        Fill(word.Object).WidgetRect().Stretch(60, 30, 60, 40);
        // The bob sits on the parent node, so emblem and ribbon move as one piece.
        logo.AddComponent<TitleScreen.Bob>().Amplitude = 6;
        return root;
    }

    /// <summary>
    /// Object names come from constants on LoginPage and TitleScreen, which keeps builder and
    /// controllers agreed on them. The tap area and the login buttons overlap at the bottom of the
    /// page and both are left active here; the page receives each in a field to switch between
    /// them.
    /// </summary>
    private static void BuildLoginPage(SceneObject root)
    {
        var page = root.AddComponent<LoginPage>();
        Meadow(root);

        // Tap to start covers the lower half, its prompt on a dark capsule so it reads over the meadow.
        var tap = Box(root, LoginPage.TapName, UiColor.Clear, 0, raycast: true);
        Anchor(tap.Object, 0, 0, 1, 0.55f);
        // The box is fully clear, yet with raycast on it still gives the button a surface to
        // receive touches.
        tap.Object.AddComponent<Button>().TargetGraphic = tap;
        var capsule = Box(tap.Object, "PromptBack", new UiColor(0.06f, 0.08f, 0.14f, 0.72f), 40);
        At(capsule.Object, 0.5f, 0, 0, 110, 600, 96);
        var prompt = Label(capsule.Object, TitleScreen.PromptName, "터치하여 시작", UiStyle.Size.Heading, TextLight);
        Fill(prompt.Object).WidgetRect().Stretch(24, 6, 24, 6);
        prompt.Object.AddComponent<TitleScreen.Breathe>();
        page.m_tap = tap.Object;

        var buttons = Node(root, LoginPage.LoginButtonsName);
        At(buttons, 0.5f, 0, 0, 90, 560, 240);
        var guest = Button(buttons, LoginPage.GuestButtonName, "게스트 로그인", Orange, 34);
        At(guest.Object, 0.5f, 1, 0, 0, 520, Tap);
        var account = Button(buttons, LoginPage.AccountButtonName, "로그인", Blue, 34);
        At(account.Object, 0.5f, 0, 0, 0, 520, Tap);
        page.m_loginBtnObjs = buttons;

        // Created empty and unlocalized, because the text is a version and not a key in the string
        // table.
        page.m_version = Label(root, "Version", "", 24, TextLight, TextAnchor.MiddleRight, localize: false);
        At(page.m_version.Object, 1, 0, -20, 24, 400, 40);
    }

    private static void BuildLoadingPage(SceneObject root)
    {
        var page = root.AddComponent<LoadingPage>();
        Meadow(root);
        // The percentage and the bar share one dark capsule, so both read over any part of the meadow.
        var panel = Box(root, "LoadingPanel", new UiColor(0.06f, 0.08f, 0.14f, 0.78f), 28);
        At(panel.Object, 0.5f, 0, 0, 170, 620, 130);
        page.loadingProgressLabel = Label(panel.Object, "Percent", "", 30, TextLight, localize: false);
        Anchor(page.loadingProgressLabel.Object, 0, 0.5f, 1, 1, 20, 0, 20, 6);
        var bar = Gauge(panel.Object, "Bar", Gold, 12);
        // Gauge hands back the moving fill, so the layout is applied to its track; anchoring the
        // fill itself would leave the track unplaced.
        Anchor(TrackOf(bar), 0, 0, 1, 0.5f, 24, 20, 24, 4);
        page.loadingProgressBar = bar;
    }

    /// <summary>
    /// Returns the frame rather than the root, so a popup's fields and buttons are positioned
    /// against the card. Heights follow the number of fields: 430 for one, 560 for two and 690 for
    /// three, 130 more for each.
    /// </summary>
    private static SceneObject Card(SceneObject root, string titleKey, float height, bool close)
    {
        root.WidgetRect().Stretch();
        var frame = Box(root, "Popup", ScreenKit.Card, 26, raycast: true);
        At(frame.Object, 0.5f, 0.5f, 0, 0, 640, height);
        var head = Box(frame.Object, "Head", Panel, 26);
        Anchor(head.Object, 0, 1, 1, 1, 0, -100, 0, 0);
        var title = Label(head.Object, "TitleLabel", titleKey, 34, TextLight);
        // The inset of 110 on both sides keeps the title centred and clear of the close button,
        // which takes 6 + 88 = 94 at the right.
        Anchor(title.Object, 0, 0, 1, 1, 110, 0, 110, 0);
        if (close)
        {
            var x = Button(head.Object, "Button_Close", null, Red, 30, 18);
            At(x.Object, 1, 0.5f, -6, 0, 88, 88);
            CloseMark(x);
        }
        return frame.Object;
    }

    /// <summary>A captioned text field, top-anchored at <paramref name="y"/> below the card's top.</summary>
    private static InputField Field(SceneObject card, string name, string captionKey, float y, bool password)
    {
        // A field uses 124 units: a caption of 40, a gap of 4 and a box of 80. With y = -120 the
        // box ends at -244, so callers place the next field 130 lower, at -250.
        var caption = Label(card, name + "Caption", captionKey, 26, TextDark, TextAnchor.MiddleLeft);
        At(caption.Object, 0, 1, 40, y, 560, 40);
        var box = Box(card, name, UiColor.White, 14, raycast: true);
        At(box.Object, 0.5f, 1, 0, y - 44, 560, 80);
        var input = box.Object.AddComponent<InputField>();
        input.TargetGraphic = box;
        var text = Label(box.Object, "Text", "", 30, TextDark, TextAnchor.MiddleLeft, localize: false);
        Fill(text.Object).WidgetRect().Stretch(16, 4, 16, 4);
        input.TextComponent = text;
        // A default for every field; a caller wanting another limit sets it on the returned input.
        input.CharacterLimit = 32;
        input.Password = password;
        return input;
    }

    private static void BuildLoginPopup(SceneObject root)
    {
        var popup = root.AddComponent<LoginPopup>();
        var card = Card(root, "로그인", 560, close: true);
        popup._id = Field(card, "Input_Id", "아이디", -120, false);
        popup._password = Field(card, "Input_Password", "비밀번호", -250, true);
        var signin = Button(card, "Button_Signin", "회원가입", Grey, 30);
        At(signin.Object, 0, 0, 40, 30, 260, Tap);
        var login = Button(card, "Button_Login", "로그인", Green, 30);
        At(login.Object, 1, 0, -40, 30, 260, Tap);
    }

    /// <summary>
    /// Both password inputs are masked and passed on separately, so comparing them is left to the
    /// popup; nothing is checked while building.
    /// </summary>
    private static void BuildSigninPopup(SceneObject root)
    {
        var popup = root.AddComponent<SigninPopup>();
        var card = Card(root, "회원가입", 690, close: true);
        popup._id = Field(card, "Input_Id", "아이디", -120, false);
        popup._password1 = Field(card, "Input_Password1", "비밀번호", -250, true);
        popup._password2 = Field(card, "Input_Password2", "비밀번호 확인", -380, true);
        var confirm = Button(card, "Button_Confirm", "확인", Green, 30);
        At(confirm.Object, 0.5f, 0, 0, 30, 360, Tap);
    }

    private static void BuildNickNamePopup(SceneObject root)
    {
        var popup = root.AddComponent<ChangeNickNamePopup>();
        var card = Card(root, "닉네임 변경", 430, close: false);
        popup._idInputText = Field(card, "Input_NickName", "닉네임", -120, false);
        // Must come after Field, which has just set the limit to 32.
        popup._idInputText.CharacterLimit = 16;
        var confirm = Button(card, "Button_Confirm", "확인", Green, 30);
        At(confirm.Object, 0.5f, 0, 0, 30, 360, Tap);
    }
}
