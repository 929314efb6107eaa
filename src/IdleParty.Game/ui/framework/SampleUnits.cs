/*
 * Small pages and popups for trying out the UiManager's stack. The two base classes read their
 * Param in Init, keep it and log its text, and the subclasses add only the type they report. The
 * button handlers on SamplePage open further pages and pass a Param along for Init to read.
 */
using IdleParty.Game.Util;
namespace IdleParty.Game.Ui.Framework;

/// <summary>Sample units that exercise the stack; their Init keeps a text and logs it.</summary>
public abstract class SamplePage : Page
{
    public class Param { public string str = ""; }
    public Param? param;

    public override void Init(object[] p)
    {
        param = ParamOf<Param>(p);
        Debug.Log(param?.str ?? "");
    }

    /// <summary>
    /// Page2.Param is the class nested in SamplePage, reached through the subclass name, so the
    /// sample pages all read the same type.
    /// </summary>
    public void OnBtnPage2() => UiManager.Instance?.Push(EUiPage.Page2, new Page2.Param { str = "page2" });
    public void OnBtnPage3() => UiManager.Instance?.Push(EUiPage.Page3, new Page3.Param { str = "page3" });
    public void OnBtnReplace() => UiManager.Instance?.Replace(EUiPage.Page3, new Page3.Param { str = "page3" });
}

/// <summary>
/// Reports LobbyPage, unlike its siblings, whose types match their class names.
/// </summary>
public class Page1 : SamplePage { public override EUiPage GetPageType() => EUiPage.LobbyPage; }
public class Page2 : SamplePage { public override EUiPage GetPageType() => EUiPage.Page2; }
public class Page3 : SamplePage { public override EUiPage GetPageType() => EUiPage.Page3; }
public class Page4 : SamplePage { public override EUiPage GetPageType() => EUiPage.Page4; }

public abstract class SamplePopup : Popup
{
    public class Param { public string str = ""; }
    public Param? param;

    public override void Init(object[] p)
    {
        param = ParamOf<Param>(p);
        Debug.Log(param?.str ?? "");
        // The label is optional: a popup without "Content" still keeps and logs its Param, and a
        // null Param shows as empty text.
        if (Find<IdleParty.Engine.UI.UiText>("Content") is { } body)
        {
            body.Text = param?.str ?? "";
            body.FontKey = UiFonts.CurrentFontKey;
        }
    }
}

public class Popup1 : SamplePopup { public override EUiPopup GetPopupType() => EUiPopup.Popup1; }
public class Popup2 : SamplePopup { public override EUiPopup GetPopupType() => EUiPopup.Popup2; }
public class Popup3 : SamplePopup { public override EUiPopup GetPopupType() => EUiPopup.Popup3; }
