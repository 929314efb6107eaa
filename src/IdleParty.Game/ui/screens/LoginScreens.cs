using System.Collections;
using System.Globalization;
using IdleParty.Backend.Client;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Localization;
using IdleParty.Game.Player;
using IdleParty.Game.Server;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Screens;

/// <summary>
/// The first page: starts the server connection, checks the server status and the app version, and signs
/// the player in: a tap tries the stored token; without one the guest and account buttons appear.
/// </summary>
public class LoginPage : Page
{
    public const string STR_VERSION_CHECK = "Version Check";
    public const string STR_VER = "Ver.";
    public const string STR_ID_OR_PASSWORD_EMPTY = "아이디나 비밀번호을 입력해주세요.";
    public const string STR_NOTICE = "알림";
    public const string STR_NOTICE_GUESTLOGIN = "STR_NOTICE_GUESTLOGIN";

    public const string TapName = "TapToStart";
    public const string LoginButtonsName = "LoginButtons";
    public const string GuestButtonName = "Button_Guest";
    public const string AccountButtonName = "Button_Account";

    public UiText? m_version;
    public SceneObject? m_tap;
    public SceneObject? m_loginBtnObjs;

    /// <summary>The application's version as a number ("1.0.0" reads as 1.0).</summary>
    public float appVersion;
    public string appVersionText = "";

    private Routine? _startUp;

    private static BackEndManager? BackEnd => BackEndManager.Instance;

    public override EUiPage GetPageType() => EUiPage.LoginPage;

    public override void OnAwake()
    {
        base.OnAwake();
        HideTopBarButtons(back: true, quickMenu: true);
        m_tap ??= Find(TapName)?.Object;
        m_loginBtnObjs ??= Find(LoginButtonsName)?.Object;
        m_version ??= Find("Version")?.Object.GetComponent<UiText>();
        BoostButtons.Bind(this, TapName, OnClickStart);
        BoostButtons.Bind(this, GuestButtonName, OnClickGuestPopup);
        BoostButtons.Bind(this, AccountButtonName, OnClickLoginPopup);
        m_tap?.SetActive(true);
        m_loginBtnObjs?.SetActive(false);
    }

    public override void Init(object[] param)
    {
        appVersionText = Host.App.Version ?? "";
        appVersion = ParseAppVersion(appVersionText);
        SetVersionText(LocalizeText.Get(STR_VERSION_CHECK));
        StopRoutine(_startUp);
        _startUp = StartRoutine(StartUp());
    }

    /// <summary>The leading decimal number of a version text: "1.9" is 1.9, "1.0.0" is 1.0, none is 0.</summary>
    public static float ParseAppVersion(string text)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        int end = 0, dots = 0;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] == '.' && ++dots == 1)) end++;
        return float.TryParse(text[..end].TrimEnd('.'), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;
    }

    // The first frame shows the page while an in-process server may still be starting; the start-up asks
    // the server only once it can answer, so no frame waits for it.
    private IEnumerator StartUp()
    {
        var backEnd = BackEnd;
        while (backEnd is not null && !backEnd.ServiceReady.IsCompleted) yield return null;
        if (backEnd is not null)
        {
            if (backEnd.ServiceReady.IsFaulted)
                Debug.LogError("the game server did not start: " + backEnd.ServiceReady.Exception?.GetBaseException().Message);
            backEnd.Init(() => backEnd.AGetServerStatus(OnServerStatus));
        }
        SetVersionText(LocalizeText.Get(STR_VER) + appVersionText);
        if (LocalDataManager.Current.policyCheck != 1) UiManager.Instance?.Push(EUiPopup.PolicyPopup);
        _startUp = null;
    }

    private void SetVersionText(string text)
    {
        if (m_version != null) m_version.Text = text;
    }

    private void OnServerStatus(bool success, int status)
    {
        if (!success) return;
        switch (status)
        {
            case 0:
                BackEnd?.UpdateCheck(OnUpdateCheck);
                break;
            case 1:
            case 2:
                Port<IServerScreens>.Current.ShowOneButton(BackEndManager.STR_SERVER_MAINTENANCE, true, CommonFunc.Quit);
                break;
        }
    }

    private void OnUpdateCheck(ServiceResult result, float version, int type)
    {
        if (!result.IsSuccess) return;
        SetVersionText(LocalizeText.Get(STR_VER) + appVersionText);
        if (!(version > appVersion) || type != 2) return;
        Port<IServerScreens>.Current.ShowOneButton(BackEndManager.STR_FORCED_UPDATE, true, () =>
        {
            Port<IServerScreens>.Current.OpenStorePage(CommonStaticDatas.MARKET_ANDROID_URL);
            CommonFunc.Quit();
        });
    }

    /// <summary>Tap to start: the stored token; without a usable one the login buttons appear.</summary>
    public void OnClickStart()
    {
        var backEnd = BackEnd;
        if (backEnd is null) return;
        backEnd.BackendTokenLogin((ok, status) =>
        {
            if (ok) return;
            m_tap?.SetActive(false);
            m_loginBtnObjs?.SetActive(true);
        });
    }

    /// <summary>The guest button: asks first, then signs in as this device's guest.</summary>
    public void OnClickGuestPopup() =>
        UiManager.Instance?.Push(EUiPopup.ConfirmPopup, new object[]
        {
            new ConfirmPopup.Param
            {
                title = LocalizeText.Get(STR_NOTICE),
                content = LocalizeText.Get(STR_NOTICE_GUESTLOGIN),
                yesEvent = () =>
                {
                    UiManager.Instance?.PopPopup(false);
                    BackEnd?.GuestLogin(OnGuestLogin);
                },
            },
        });

    private static void OnGuestLogin(ServiceResult result)
    {
        var backEnd = BackEnd;
        if (backEnd is null) return;
        if (result.IsSuccess)
        {
            backEnd.OnBackendAuthorized();
            return;
        }
        if (result.StatusNumber == 401)
        {
            backEnd.OnGuestRefused();
            return;
        }
        // A guest sign-in that got no answer is shown like every other failed call, not passed over.
        backEnd.ShowErrorUI(result);
    }

    public void OnClickLoginPopup() => UiManager.Instance?.Push(EUiPopup.LoginPopup);
}

/// <summary>Account login with id and password; its sign-up button opens the sign-up popup.</summary>
public class LoginPopup : Popup
{
    public InputField? _id;
    public InputField? _password;

    public override EUiPopup GetPopupType() => EUiPopup.LoginPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        _id ??= Find("Input_Id")?.Object.GetComponent<InputField>();
        _password ??= Find("Input_Password")?.Object.GetComponent<InputField>();
        BoostButtons.Bind(this, "Button_Login", OnClickLogin);
        BoostButtons.Bind(this, "Button_Signin", OnClickSignin);
        BoostButtons.Bind(this, "Button_Close", OnBtnBack);
    }

    public override void Init(object[] param) { }

    public void OnClickLogin()
    {
        string id = _id?.Text ?? "", password = _password?.Text ?? "";
        if (id.Length == 0 || password.Length == 0)
        {
            UiManager.Instance?.OpenToast(LoginPage.STR_ID_OR_PASSWORD_EMPTY, false);
            return;
        }
        BackEndManager.Instance?.CustomLogin(id, password, (ok, _) =>
        {
            if (ok) BackEndManager.Instance?.OnBackendAuthorized();
        });
    }

    public void OnClickSignin() =>
        UiManager.Instance?.Push(EUiPopup.SigninPopup, new object[] { new SigninPopup.Param { _inputId = id => { if (_id != null) _id.Text = id; } } });
}

/// <summary>Sign-up: an id and the password twice. A new account then logs in through the login popup.</summary>
public class SigninPopup : Popup
{
    public class Param
    {
        public Action<string>? _inputId;
    }

    public InputField? _id;
    public InputField? _password1;
    public InputField? _password2;
    public Param? _p;

    public override EUiPopup GetPopupType() => EUiPopup.SigninPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        _id ??= Find("Input_Id")?.Object.GetComponent<InputField>();
        _password1 ??= Find("Input_Password1")?.Object.GetComponent<InputField>();
        _password2 ??= Find("Input_Password2")?.Object.GetComponent<InputField>();
        BoostButtons.Bind(this, "Button_Confirm", OnClickDoSigninPopup);
        BoostButtons.Bind(this, "Button_Close", OnBtnBack);
    }

    public override void Init(object[] param)
    {
        _p = ParamOf<Param>(param) ?? _p;
        // A fresh form each time: passwords never wait in a closed popup.
        foreach (var field in new[] { _id, _password1, _password2 })
            if (field != null) field.Text = "";
    }

    public void OnClickDoSigninPopup()
    {
        string id = _id?.Text ?? "", p1 = _password1?.Text ?? "", p2 = _password2?.Text ?? "";
        if (id.Length == 0 || p1.Length == 0 || p2.Length == 0)
        {
            UiManager.Instance?.OpenToast(LoginPage.STR_ID_OR_PASSWORD_EMPTY, false);
            return;
        }
        if (!string.Equals(p1, p2, StringComparison.Ordinal))
        {
            UiManager.Instance?.OpenToast(STR_PASSWORD_MISMATCH, false);
            return;
        }
        BackEndManager.Instance?.SignIn(id, p1, (ok, _) =>
        {
            if (!ok) return;
            _p?._inputId?.Invoke(id);
            OnBtnBack();
        });
    }

    public const string STR_PASSWORD_MISMATCH = "비밀번호가 올바르지 않습니다.";
}

/// <summary>Asks for a nickname; a free one is set on the server and sign-in goes on.</summary>
public class ChangeNickNamePopup : Popup
{
    public class Param
    {
        public Action? _endEvent;
    }

    public InputField? _idInputText;
    public Param? _p;

    public override EUiPopup GetPopupType() => EUiPopup.ChangeNickNamePopup;

    public override void OnAwake()
    {
        base.OnAwake();
        _idInputText ??= Find("Input_NickName")?.Object.GetComponent<InputField>();
        BoostButtons.Bind(this, "Button_Confirm", OnClickConfirm);
    }

    public override void Init(object[] param) => _p = ParamOf<Param>(param) ?? _p;

    public void OnClickConfirm()
    {
        var name = _idInputText?.Text ?? "";
        if (BackEndManager.Instance?.ChangeNickName(name) != true)
        {
            UiManager.Instance?.OpenToast(BackEndManager.STR_ID_TAKEN, false);
            return;
        }
        // Closed first: what comes next may open a popup of its own, which closing afterwards would take down.
        var end = _p?._endEvent;
        OnBtnBackUpdate();
        end?.Invoke();
    }
}
