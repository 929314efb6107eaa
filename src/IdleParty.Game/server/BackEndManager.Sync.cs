using IdleParty.Backend.Client;
using IdleParty.Engine;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Util;

namespace IdleParty.Game.Server;

// The account's two rows on the server: read after sign-in (or created for a new account), written whole at
// every save. The record is read into a fresh object and only replaces the live one once both rows were
// read without a fault, so a damaged row never half-fills the record and a second sign-in never mixes in
// the first one's data.
public partial class BackEndManager
{
    /// <summary>A row could not be read: the player stays on the login page and nothing is overwritten.</summary>
    public const string STR_ACCOUNT_DATA_UNREADABLE = "STR_NOTICE_ACCOUNT_DATA_UNREADABLE";
    /// <summary>A write of the rows failed; it is tried again.</summary>
    public const string STR_ACCOUNT_SAVE_FAILED = "STR_NOTICE_ACCOUNT_SAVE_FAILED";
    /// <summary>Another device signed in to this account: this copy stops and goes back to the login page.</summary>
    public const string STR_SIGNED_IN_ELSEWHERE = "STR_NOTICE_SIGNED_IN_ELSEWHERE";

    /// <summary>Seconds before a failed write of the rows is tried again.</summary>
    public const double SaveRetrySeconds = 3.0;

    private int _lastSavedStage = 1;
    private double _retryAt = double.NaN;
    private bool _saveFailureShown;
    private bool _sessionEnded;
    private string? _loginMessage;

    /// <summary>True once the account's rows were read and the account store serves the facade.</summary>
    public bool AccountLoaded { get; private set; }

    /// <summary>Whether the last write of the rows reached the server.</summary>
    public bool LastSaveOk { get; private set; } = true;

    /// <summary>The server refused this copy's sign-in (another device signed in): it writes nothing more.</summary>
    public bool SessionEnded => _sessionEnded;

    /// <summary>
    /// The last write of the rows as a save result, for what a quit reports: failed while a write waits to
    /// be tried again, and failed once another sign-in ended this copy (what it played since is not kept).
    /// </summary>
    public StoreSaveResult LastSaveResult =>
        _sessionEnded ? new StoreSaveResult(StoreSaveStatus.Failed, "this account signed in on another device; this copy's later progress was not written")
        : LastSaveOk ? new StoreSaveResult(StoreSaveStatus.Saved)
        : new StoreSaveResult(StoreSaveStatus.Failed, _lastWriteProblem ?? "the server did not take the account's progress");

    private string? _lastWriteProblem;

    /// <summary>A failed write waits to be tried again.</summary>
    public bool RetryPending => !double.IsNaN(_retryAt);

    /// <summary>Writes of the rows that reached the server (for checks and tests).</summary>
    public int RowWrites { get; private set; }

    /// <summary>The problem of the last failed read, for the log and tests; null when the last read worked.</summary>
    public string? LastReadProblem { get; private set; }

    /// <summary>
    /// Loads the signed-in account's rows, then the stage. Both rows are read (or created) before the stage
    /// starts, so no save can write an achievement row that has not been read yet.
    /// </summary>
    public void LoadUserData() => LoadUserData(() => SceneMngCtrl.LoadSceneAsync(SceneMngCtrl.eScenes.Stage, EUiPage.InGamePage));

    /// <summary>Loads both rows into a fresh record; <paramref name="loaded"/> runs once the account store serves.</summary>
    public void LoadUserData(Action loaded)
    {
        // Until this sign-in's rows are read, nothing serves the account (not the record of an earlier one).
        OperationalDataManager.AccountStore = null;
        AccountLoaded = false;
        _sessionEnded = false;
        LastReadProblem = null;
        var record = new MyBaseData();
        GetUserDate(record, r =>
        {
            if (!r.IsSuccess)
            {
                ReadFailed(r);
                return;
            }
            GetAchievemetDate(record, a =>
            {
                if (!a.IsSuccess)
                {
                    ReadFailed(a);
                    return;
                }
                UseRecord(record);
                ReconcilePendingPost();
                loaded?.Invoke();
            });
        });
    }

    /// <summary>
    /// Reads the "PlayerBase" row into <paramref name="record"/>: a new account (no row) gets the defaults and
    /// its row inserted. <paramref name="endAction"/> gets the result (a failed one when the row is unreadable).
    /// </summary>
    public void GetUserDate(MyBaseData record, Action<ServiceResult> endAction) =>
        Call(c => cb => c.GetRows(STR_PLAYERBASE_TABLE, cb), r =>
        {
            if (!r.IsSuccess)
            {
                endAction?.Invoke(r);
                return;
            }
            if (!MyBaseData.HasRow(r.Json))
            {
                InsertInitUser(record, endAction);
                return;
            }
            endAction?.Invoke(Read(STR_PLAYERBASE_TABLE, r, () => record.SetMyData(r.Json)));
        });

    /// <summary>Reads the "Achivement" row; without one the map is filled from the table and the row inserted.</summary>
    public void GetAchievemetDate(MyBaseData record, Action<ServiceResult> endAction) =>
        Call(c => cb => c.GetRows(STR_ACHIEVEMENT_TABLE, cb), r =>
        {
            if (!r.IsSuccess)
            {
                endAction?.Invoke(r);
                return;
            }
            if (!MyBaseData.HasRow(r.Json))
            {
                if (record.AchievmentList.Count == 0) record.InitAchievementData();
                Call(c => cb => c.InsertRow(STR_ACHIEVEMENT_TABLE, record.ToAchivementParam(), cb), endAction);
                return;
            }
            endAction?.Invoke(Read(STR_ACHIEVEMENT_TABLE, r, () => record.SetMyAchievementData(r.Json)));
        });

    /// <summary>A new account: the defaults of a new player (tutorial step 1) and its "PlayerBase" row inserted.</summary>
    public void InsertInitUser(MyBaseData record, Action<ServiceResult> getUserDate)
    {
        record.InitValue();
        Call(c => cb => c.InsertRow(STR_PLAYERBASE_TABLE, record.ToParam(), cb), r => getUserDate?.Invoke(r));
    }

    private static ServiceResult Read(string table, ServiceResult answer, Action fill)
    {
        try
        {
            fill();
            return answer;
        }
        catch (RowFormatException e)
        {
            return new ServiceResult("422", "UnreadableRow", $"The {table} row cannot be read ({e.Message}).", false, null);
        }
    }

    private void ReadFailed(ServiceResult r)
    {
        LastReadProblem = r.Message;
        if (r.ErrorCode == "UnreadableRow")
        {
            // The row stays on the server as it is: nothing of this device overwrites it.
            Debug.LogWarning("the account's data cannot be read; the player stays on the login page: " + r.Message);
            ShowMessageKey(STR_ACCOUNT_DATA_UNREADABLE);
            return;
        }
        Debug.LogWarning($"the account's data could not be loaded ({r.StatusCode} {r.ErrorCode}: {r.Message})");
        if (r.StatusNumber is 401 or 409 or 400 or 403 or 404 or 408 or 503 or 504) ShowErrorUI(r);
        else ShowMessage(ErrorText(r));
    }

    /// <summary>The record read becomes the account's, and the account store serves the facade.</summary>
    private void UseRecord(MyBaseData record)
    {
        (BackEndData.Instance ?? throw new InvalidOperationException("no account data holder on this host"))._myBaseData = record;
        _saveFailureShown = false;
        _retryAt = double.NaN;
        LastSaveOk = true;
        OperationalDataManager.AccountStore = this;
        AccountLoaded = true;
    }

    // ---- saving ----

    public void SaveDatas(int stage) => SaveData(stage);

    /// <summary>
    /// Records the stage and writes both rows whole. A refused sign-in ("401": another device signed in) ends
    /// this copy's play; any other failure is tried again shortly and the player is told once.
    /// </summary>
    public bool SaveData(int stage)
    {
        if (!AccountLoaded || _sessionEnded || _client is null) return false;
        _lastSavedStage = stage;
        var r = R;
        if (r._CurIngameMode == InGameMode.WeaponDungeon) UpdateWeaponStage(stage);
        else if (r._CurIngameMode == InGameMode.Normal) UpdateStage(stage);

        var result = _client.UpdateRow(STR_PLAYERBASE_TABLE, r.ToParam());
        if (result.IsSuccess) result = _client.UpdateRow(STR_ACHIEVEMENT_TABLE, r.ToAchivementParam());
        return AfterWrite(result);
    }

    private bool AfterWrite(ServiceResult result)
    {
        if (result.IsSuccess)
        {
            RowWrites++;
            LastSaveOk = true;
            _retryAt = double.NaN;
            if (_saveFailureShown) Debug.Log("the account's progress reached the server again");
            _saveFailureShown = false;
            return true;
        }
        LastSaveOk = false;
        _lastWriteProblem = $"the server did not take the account's progress ({result.StatusCode} {result.ErrorCode}: {result.Message})";
        if (result.StatusNumber == 401)
        {
            EndSession();
            return false;
        }
        Debug.LogWarning($"the account's progress could not be written ({result.StatusCode} {result.ErrorCode}: {result.Message}); trying again in {SaveRetrySeconds} s");
        _retryAt = Clock.RealtimeSinceStartup + SaveRetrySeconds;
        if (!_saveFailureShown)
        {
            _saveFailureShown = true;
            PlayerToasts.Current.Show(STR_ACCOUNT_SAVE_FAILED);
        }
        return false;
    }

    /// <summary>
    /// Another sign-in to this account ended this one: this copy writes nothing more (its progress is older than
    /// the other device's) and goes back to the login page, where the player is told why.
    /// </summary>
    private void EndSession()
    {
        if (_sessionEnded) return;
        _sessionEnded = true;
        AccountLoaded = false;
        Debug.LogWarning("the server refused this copy's sign-in (another device signed in to the account); back to the login page");
        OperationalDataManager.Instance.SetConnectType(OperationalDataManager.ConnectType.None);
        _loginMessage = STR_SIGNED_IN_ELSEWHERE;
        var scenes = Host.Scenes;
        if (scenes.IsRegistered((int)SceneMngCtrl.eScenes.Login))
        {
            if (scenes.ActiveScene?.Index != (int)SceneMngCtrl.eScenes.Login) SceneMngCtrl.LoadScene(SceneMngCtrl.eScenes.Login);
        }
        else
        {
            // No login scene in this run (tools, tests): the login page comes up over the current screens.
            Port<IPlayerScreens>.Current.PushLoginPage();
            _loginMessage = null;
            ShowMessageKey(STR_SIGNED_IN_ELSEWHERE);
        }
    }

    /// <summary>Asks for a coalesced write of the rows soon (as the guest's save file is written).</summary>
    private static void RequestSave() => AutoSave.Request();

    /// <summary>Once a frame: a failed write is tried again; a message for the login page is shown once it is up.</summary>
    private void UpdateAccount()
    {
        PollPost();
        if (!double.IsNaN(_retryAt) && Clock.RealtimeSinceStartup >= _retryAt && AccountLoaded && !_sessionEnded)
        {
            _retryAt = double.NaN;
            SaveData(GameManager.Instance is { IsStarted: true } gm && gm.Host == Host ? Math.Max(1, gm.m_stage) : _lastSavedStage);
        }
        if (_loginMessage != null && Host.Scenes.ActiveScene?.Index == (int)SceneMngCtrl.eScenes.Login)
        {
            var key = _loginMessage;
            _loginMessage = null;
            ShowMessageKey(key);
        }
    }

    // ---- time away ----

    /// <summary>Records now (by the server clock) as the exit time.</summary>
    public void SaveAppExitTime() => R.AppFinishTime = Math.Max(R.AppFinishTime, BackEndData.ServerUtcNowTicks());

    /// <summary>Time since the last exit; none when the clock now shows an earlier moment than that exit.</summary>
    public TimeSpan GetReConnectTime() => new(Math.Max(0, BackEndData.ServerUtcNowTicks() - R.AppFinishTime));

    public bool CanOfflineReward() => R.BestStage > 0 && GetReConnectTime().TotalSeconds > 60;
}
