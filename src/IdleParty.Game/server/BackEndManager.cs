using System.Globalization;
using System.Text.Json;
using IdleParty.Backend.Client;
using IdleParty.Engine;
using IdleParty.Game.Localization;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Util;

namespace IdleParty.Game.Server;

/// <summary>
/// The game's side of its server: start-up, server status and version, the three ways to sign in, sign-up,
/// user info and nickname, the error display of service results and the network watch. It lives on the
/// managers' object for the whole run, polls the client once a frame (every callback runs then, on the main
/// thread) and keeps the signed-in account's nickname, guest flag and in-date until the next sign-in.
/// </summary>
public partial class BackEndManager : Component
{
    public static BackEndManager? Instance { get => HostSlot<BackEndManager>.Get(); private set => HostSlot<BackEndManager>.Set(value); }

    public const string BackendError = "statusCode : {0}\nErrorCode : {1}\nMessage : {2}";
    public const string STR_PLAYERBASE_TABLE = BackendClient.PlayerBaseTable;
    public const string STR_ACHIEVEMENT_TABLE = BackendClient.AchievementTable;
    public const string STR_UTCTIME = "utcTime";
    public const string STR_GUEST_LOGIN_NOTE = "게스트 로그인으로 로그인함";

    // Texts the player sees, by their string-table keys.
    public const string STR_SERVER_MAINTENANCE = "서버 정검중입니다.";
    public const string STR_FORCED_UPDATE = "업데이트 버전이 있습니다. 업데이트 해주세요.";
    public const string STR_AUTH_FAILED = "인증이 실패 하였습니다.";
    public const string STR_ID_TAKEN = "중복되거나 잘못된 ID입니다.";
    public const string STR_NETWORK_LOST = "네트워크 연결이 끊겼습니다. 연결후 이용하여 주세요.";
    public const string STR_USERINFO_FAILED = "[X]유저 정보 가져오기 실패";
    /// <summary>A guest refused by the server: the save on this device was kept aside, not deleted.</summary>
    public const string STR_GUEST_REFUSED_SAVE_KEPT = "STR_NOTICE_GUEST_REFUSED_SAVE_KEPT";
    /// <summary>Account play (the server rows) comes with a later version; until then an account stops here.</summary>

    /// <summary>The tag of a guest save kept aside because the server refused the guest.</summary>
    public const string RefusedSaveTag = "guest-refused";

    public string nickName = "";
    public bool isGuest;
    public string Indate = "";
    public List<LocalHeroInfo> returnList = new();

    private BackendClient? _client;
    private Task _ready = Task.CompletedTask;
    private int _waiting;
    private bool _networkPopupUp;

    /// <summary>The client of the configured server; null when the run has none (every call then fails with "503").</summary>
    public BackendClient? Client => _client;

    /// <summary>Completes once the configured server can be asked (an in-process one is still starting before).</summary>
    public Task ServiceReady => _ready;

    /// <summary>True while the network popup is up (pushed once while the server cannot be reached).</summary>
    public bool NetworkPopupShown => _networkPopupUp;

    /// <summary>Asynchronous calls still waiting for their answers (the dimmer shows while any is).</summary>
    public int PendingCalls => _waiting;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Gives the manager its client; <paramref name="ready"/> completes when the server can answer.</summary>
    public void Use(BackendClient? client, Task? ready = null)
    {
        _client = client;
        _ready = ready ?? Task.CompletedTask;
    }

    protected override void OnUpdate()
    {
        _client?.Poll();
        WatchNetwork();
        UpdateAccount();
    }

    // ---- start-up, status, version -------------------------------------------------------------------

    /// <summary>Starts the service; on success reads the server time and calls <paramref name="callback"/>.</summary>
    public void Init(Action callback)
    {
        if (_client is null)
        {
            Debug.LogWarning("no game server is configured: sign-in cannot start");
            return;
        }
        var started = _client.Initialize();
        if (!started.IsSuccess)
        {
            Debug.LogWarning($"the game server did not answer at start-up ({started.StatusCode} {started.ErrorCode}: {started.Message})");
            return;
        }
        LoadServerTime();
        callback?.Invoke();
    }

    /// <summary>Reads the server time synchronously and sets the server clock of <see cref="BackEndData"/>.</summary>
    public bool LoadServerTime()
    {
        var time = _client?.GetServerTime();
        if (time is not { IsSuccess: true } || !time.Json.TryGetProperty(STR_UTCTIME, out var text) || text.ValueKind != JsonValueKind.String)
        {
            Debug.LogWarning($"the server time could not be read ({time?.StatusCode ?? "503"}); the device clock stands in");
            return false;
        }
        var data = BackEndData.Instance;
        if (data is null) return false;
        if (!data.LoadServerTime(text.GetString() ?? "", (float)Clock.RealtimeSinceStartup))
        {
            Debug.LogWarning($"the server time \"{text.GetString()}\" is not a date and time; the device clock stands in");
            return false;
        }
        return true;
    }

    /// <summary>Asks the server status: callback (success, status: 0 online, 1 offline, 2 maintenance).</summary>
    public void AGetServerStatus(Action<bool, int> callback) =>
        Call(c => c.GetServerStatus, r => callback?.Invoke(r.IsSuccess, IntOf(r.Json, "serverStatus", -1)));

    /// <summary>Asks the latest published version: callback (result, version as a number, update type).</summary>
    public void UpdateCheck(Action<ServiceResult, float, int> callback) =>
        Call(c => c.GetLatestVersion, r =>
        {
            float version = r.IsSuccess ? BackendClient.ParseVersion(TextOf(r.Json, "version")) : 0f;
            callback?.Invoke(r, version, IntOf(r.Json, "type", 0));
        });

    // ---- sign-in -------------------------------------------------------------------------------------

    /// <summary>Tap to start: the stored token. On failure the callback gets (false, status); on success the user info follows.</summary>
    public void BackendTokenLogin(Action<bool, string> callback) =>
        Call(c => c.TokenLogin, r =>
        {
            if (!r.IsSuccess)
            {
                callback?.Invoke(false, r.StatusCode);
                return;
            }
            isGuest = GetGuestId().Length > 0;
            OperationalDataManager.Instance.SetConnectType(isGuest ? OperationalDataManager.ConnectType.Guest : OperationalDataManager.ConnectType.Custom);
            GetUserInfo();
        });

    /// <summary>Signs in as the device's guest (synchronously) and hands the result on.</summary>
    public void GuestLogin(Action<ServiceResult> callback)
    {
        var result = _client?.GuestLogin() ?? NoServer();
        callback?.Invoke(result);
    }

    /// <summary>
    /// A guest the server refuses ("401"): the device forgets the guest, and its save is kept aside (never
    /// deleted: the progress stays on the device, under a name the next save does not touch) and the player is told.
    /// </summary>
    public void OnGuestRefused()
    {
        var kept = LocalDataManager.Current.KeepSaveAside(RefusedSaveTag, out var movedTo, out var problem);
        if (kept) Debug.LogWarning("the server refused this device's guest account; its save was kept aside: " + string.Join(", ", movedTo));
        else Debug.LogError("the server refused this device's guest account and its save could not be kept aside: " + problem);
        if (GetGuestId().Length > 0) _client?.DeleteGuestInfo();
        if (kept) ShowMessageKey(STR_GUEST_REFUSED_SAVE_KEPT);
    }

    /// <summary>Account login. Success forgets a guest account the device held; failure shows the error.</summary>
    public void CustomLogin(string id, string password, Action<bool, string> callback) =>
        Call(c => cb => c.CustomLogin(id, password, cb), r =>
        {
            if (r.IsSuccess)
            {
                if (GetGuestId().Length > 0) _client?.DeleteGuestInfo();
                callback?.Invoke(true, r.StatusCode);
                return;
            }
            ShowErrorUI(r);
            callback?.Invoke(false, ErrorText(r));
        });

    /// <summary>Creates an account (the id is also its note); failure shows the error.</summary>
    public void SignIn(string id, string password, Action<bool, string> callback) =>
        Call(c => cb => c.CustomSignUp(id, password, id, cb), r =>
        {
            if (r.IsSuccess)
            {
                callback?.Invoke(true, r.StatusCode);
                return;
            }
            ShowErrorUI(r);
            callback?.Invoke(false, ErrorText(r));
        });

    /// <summary>Continues after any successful sign-in.</summary>
    public void OnBackendAuthorized() => GetUserInfo();

    /// <summary>Reads the account: connect type, nickname (the nickname popup when none), then the data.</summary>
    public void GetUserInfo() =>
        Call(c => c.GetUserInfo, r =>
        {
            if (!r.IsSuccess)
            {
                ShowMessage(STR_USERINFO_FAILED + r.ErrorCode + r.Message);
                return;
            }
            var row = r.Json.TryGetProperty("row", out var rr) && rr.ValueKind == JsonValueKind.Object ? rr : default;
            Indate = row.ValueKind == JsonValueKind.Object ? TextOf(row, "inDate") : "";
            isGuest = GetGuestId().Length > 0;
            OperationalDataManager.Instance.SetConnectType(isGuest ? OperationalDataManager.ConnectType.Guest : OperationalDataManager.ConnectType.Custom);
            if (row.ValueKind == JsonValueKind.Object && row.TryGetProperty("nickname", out var nick) && nick.ValueKind == JsonValueKind.String)
            {
                nickName = nick.GetString() ?? "";
                ContinueToData();
                return;
            }
            nickName = "";
            Port<IServerScreens>.Current.PushNickNamePopup(ContinueToData);
        });

    /// <summary>After sign-in and nickname: an account loads its server data, a guest plays from the local save.</summary>
    public void ContinueToData()
    {
        if (!isGuest)
        {
            LoadUserData();
            return;
        }
        SceneMngCtrl.LoadSceneAsync(SceneMngCtrl.eScenes.Stage, EUiPage.InGamePage);
    }

    /// <summary>Sets the nickname when the server finds it free and valid; true when it was set.</summary>
    public bool ChangeNickName(string name)
    {
        if (_client is null || string.IsNullOrEmpty(name)) return false;
        if (!_client.CheckNicknameDuplication(name).IsSuccess) return false;
        var update = _client.UpdateNickname(name);
        if (!update.IsSuccess)
        {
            Debug.LogWarning($"the nickname was free but could not be set ({update.StatusCode} {update.ErrorCode})");
            return false;
        }
        nickName = name;
        return true;
    }

    /// <summary>The guest id the device holds, empty when none.</summary>
    public string GetGuestId() => _client?.GetGuestId() ?? "";

    public string GetNickName() => nickName;

    // ---- what the player sees --------------------------------------------------------------------------

    /// <summary>Shows a failed call by its status code.</summary>
    public void ShowErrorUI(ServiceResult result)
    {
        switch (result.StatusNumber)
        {
            case 401:
                UiManager.Instance?.OpenToast(STR_AUTH_FAILED, false);
                break;
            case 409:
                UiManager.Instance?.OpenToast(STR_ID_TAKEN, false);
                break;
            case 400:
            case 403:
            case 404:
            case 408:
            case 503:
            case 504:
                Port<IServerScreens>.Current.ShowOneButton(result.Message, false, CommonFunc.Quit);
                break;
        }
    }

    /// <summary>A one-button popup with the text as it is; its button only closes it.</summary>
    public void ShowMessage(string text) => Port<IServerScreens>.Current.ShowOneButton(text, false, null);

    private static void ShowMessageKey(string key) => Port<IServerScreens>.Current.ShowOneButton(key, true, null);

    /// <summary>Shows or hides the network-wait dimmer.</summary>
    public void OnDimmer(bool on)
    {
        var dimmer = NetProgressDimmer.Current;
        if (dimmer is null || dimmer.IsDestroyed) return;
        if (on) dimmer.OnActive(); else dimmer.OffActive();
    }

    /// <summary>
    /// Once a frame: when the configured server cannot be reached, game time stops and one popup says so;
    /// its button lets time run again and returns to the login page.
    /// </summary>
    private void WatchNetwork()
    {
        if (_networkPopupUp || _client is null || _client.Reachability != IdleParty.Backend.Client.Reachability.Unreachable) return;
        Clock.TimeScale = 0f;
        _networkPopupUp = Port<IServerScreens>.Current.ShowOneButton(STR_NETWORK_LOST, true, () =>
        {
            _networkPopupUp = false;
            Clock.TimeScale = 1f;
            CommonFunc.Quit();
        });
    }

    // ---- plumbing ----------------------------------------------------------------------------------------

    /// <summary>
    /// An asynchronous call with the dimmer on until its answer: the dimmer is the one guard against taps
    /// repeated while a request runs, so it stays up while any call is out.
    /// </summary>
    private void Call(Func<BackendClient, Action<Action<ServiceResult>>> start, Action<ServiceResult> done)
    {
        if (_client is null)
        {
            done(NoServer());
            return;
        }
        _waiting++;
        OnDimmer(true);
        start(_client)(r =>
        {
            _waiting = Math.Max(0, _waiting - 1);
            if (_waiting == 0) OnDimmer(false);
            done(r);
        });
    }

    private static ServiceResult NoServer() => new("503", "NoServer", "No game server is configured.", false, null);

    public static string ErrorText(ServiceResult r) => string.Format(CultureInfo.InvariantCulture, BackendError, r.StatusCode, r.ErrorCode, r.Message);

    private static int IntOf(JsonElement json, string name, int fallback) =>
        json.ValueKind == JsonValueKind.Object && json.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : fallback;

    private static string TextOf(JsonElement json, string name) =>
        json.ValueKind == JsonValueKind.Object && json.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
