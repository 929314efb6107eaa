using IdleParty.Engine;
using IdleParty.Game.Util;

namespace IdleParty.Game.Player;

/// <summary>
/// Tells the player what happened to the save: a copy that could not be read, a fall-back to the backup,
/// values that had to be corrected, and a save that failed or is held back. Every message is a string-table
/// key (all nine languages) shown as a toast; an unusable save additionally waits for the player's choice
/// ("start fresh" or "quit") in <see cref="SaveProblemPopup"/>.
/// <para>
/// The save is loaded before the widget stack exists, so toasts raised before a toast widget is connected
/// are kept and shown once <see cref="ShowWaiting"/> runs.
/// </para>
/// Each engine host has its own (what one game has told its player so far): <see cref="Current"/>.
/// </summary>
public sealed class SaveNotices
{
    public const string STR_KEY_SAVE_RESTORED = "저장 데이터가 손상되어 백업을 불러왔습니다. 최근 플레이 일부가 없을 수 있습니다.";
    public const string STR_KEY_SAVE_CORRECTED = "저장 데이터의 잘못된 값을 바로잡았습니다. 원래 파일은 보관되었습니다.";
    public const string STR_KEY_SAVE_FAILED = "게임을 저장하지 못했습니다. 저장 공간과 권한을 확인해 주세요.";
    public const string STR_KEY_SAVE_HELD = "저장 데이터 문제를 해결할 때까지 진행 상황이 저장되지 않습니다.";
    public const string STR_KEY_SAVE_NEWER = "이 저장 데이터는 더 새로운 버전의 게임에서 만들어졌습니다. 파일은 그대로 두었습니다.";
    public const string STR_KEY_SAVE_PROBLEM_TITLE = "저장 데이터 문제";
    public const string STR_KEY_SAVE_ASK = "저장 데이터를 사용할 수 없습니다. 새로 시작하면 기존 파일은 지우지 않고 따로 보관합니다.";
    public const string STR_KEY_SAVE_START_FRESH = "새로 시작";
    public const string STR_KEY_SAVE_QUIT = "게임 종료";
    public const string STR_KEY_SAVE_TOO_LARGE = "저장 데이터가 너무 커서 저장하지 못했습니다. 마지막으로 저장된 진행 상황은 그대로 남아 있습니다.";
    /// <summary>Under the question: the folder the unusable files are in (and stay in, renamed, after a fresh start).</summary>
    public const string STR_KEY_SAVE_FILES_AT = "기존 파일 위치: {0}";

    /// <summary>Every key above and the unreadable-save toast, for the string-table check.</summary>
    public static readonly string[] AllKeys =
    {
        LocalDataManager.STR_KEY_SAVE_UNREADABLE, STR_KEY_SAVE_RESTORED, STR_KEY_SAVE_CORRECTED, STR_KEY_SAVE_FAILED,
        STR_KEY_SAVE_HELD, STR_KEY_SAVE_NEWER, STR_KEY_SAVE_PROBLEM_TITLE, STR_KEY_SAVE_ASK, STR_KEY_SAVE_START_FRESH,
        STR_KEY_SAVE_QUIT, STR_KEY_SAVE_TOO_LARGE, STR_KEY_SAVE_FILES_AT,
    };

    /// <summary>The save notices of the calling thread's engine host (made on first use).</summary>
    public static SaveNotices Current => HostSlot<SaveNotices>.GetOrAdd(static () => new SaveNotices());

    private readonly List<string> _pending = new();
    private StoreLoadResult? _reportedLoad;
    private bool _failureReported, _refusalReported;

    /// <summary>The unusable load waiting for the player's choice; null when there is none.</summary>
    public StoreLoadResult? PendingChoice { get; private set; }

    /// <summary>The outcome of the latest save that did not succeed (kept for screens and tests).</summary>
    public StoreSaveResult? LastProblem { get; private set; }

    /// <summary>After the guest data was loaded: tells the player about a fall-back or corrected values (once per load).</summary>
    public void AfterLoad(StoreLoadResult load)
    {
        if (load is null || ReferenceEquals(load, _reportedLoad)) return;
        _reportedLoad = load;
        if (!load.IsUsable) return; // told by Unreadable
        if (load.Status == StoreLoadStatus.RestoredFromBackup)
        {
            SaveLog.Write($"loaded the backup: {load}");
            Tell(STR_KEY_SAVE_RESTORED);
        }
        if (load.Adjustments.Count > 0)
        {
            SaveLog.Write($"{load.Adjustments.Count} value(s) corrected; kept aside: {string.Join(", ", load.KeptAsidePaths)}");
            Tell(STR_KEY_SAVE_CORRECTED);
        }
    }

    /// <summary>The save could not be used: tells the player and waits for "start fresh" or "quit".</summary>
    public void Unreadable(StoreLoadResult? load)
    {
        if (load is not null && ReferenceEquals(load, PendingChoice)) return; // already told, still waiting
        SaveLog.Write($"no usable save: {load}; its files stay in {FilesFolder} until the player starts fresh");
        _reportedLoad = load;
        _refusalReported = false;
        Tell(load?.Status == StoreLoadStatus.NewerVersion ? STR_KEY_SAVE_NEWER : LocalDataManager.STR_KEY_SAVE_UNREADABLE);
        PendingChoice = load;
    }

    /// <summary>After each write of the save file: a failure is told once until a save succeeds again.</summary>
    public void AfterSave(StoreSaveResult result)
    {
        if (result.Ok)
        {
            if (_failureReported) SaveLog.Write("saving works again");
            _failureReported = false;
            LastProblem = null;
            return;
        }
        LastProblem = result;
        if (result.Status == StoreSaveStatus.Refused)
        {
            if (_refusalReported) return;
            _refusalReported = true;
            SaveLog.Write($"save held back: {result.Problem}");
            Tell(STR_KEY_SAVE_HELD);
            return;
        }
        if (_failureReported) return;
        _failureReported = true;
        SaveLog.Write($"save failed: {result.Problem}");
        Tell(result.Status == StoreSaveStatus.TooLarge ? STR_KEY_SAVE_TOO_LARGE : STR_KEY_SAVE_FAILED);
    }

    /// <summary>The player chose to start fresh: the unusable files stay kept aside and the new game is saved.</summary>
    /// <returns>False when the unusable files could not be moved aside: the question stays open, nothing was written.</returns>
    public bool StartFresh(int stage)
    {
        var accepted = LocalDataManager.Current.AcceptFreshStart();
        if (!accepted.Ok)
        {
            SaveLog.Write($"could not start fresh: {accepted.Problem}");
            Tell(STR_KEY_SAVE_FAILED);
            return false;
        }
        var kept = LocalDataManager.Current.Store.FreshStartKeptAside;
        SaveLog.Write($"the player started fresh; kept aside: {(kept.Count == 0 ? "nothing" : string.Join(", ", kept))}");
        PendingChoice = null;
        OperationalDataManager.Instance.SaveDatas(Math.Max(1, stage));
        return true;
    }

    /// <summary>The folder the save's files are in, as the question shows it.</summary>
    public string FilesFolder => LocalDataManager.Current.Store.Folder;

    /// <summary>Shows a toast by key now, or, when no toast widget exists yet, once <see cref="ShowWaiting"/> runs.</summary>
    public void Tell(string key)
    {
        if (!PlayerToasts.Current.Show(key)) lock (_pending) _pending.Add(key);
    }

    /// <summary>Shows the toasts that were raised before any toast widget existed (the battle screens are in).</summary>
    public void ShowWaiting()
    {
        List<string> waiting;
        lock (_pending)
        {
            waiting = _pending.ToList();
            _pending.Clear();
        }
        foreach (var key in waiting) PlayerToasts.Current.ShowWaiting(key);
    }

    internal void ResetForTests()
    {
        lock (_pending) _pending.Clear();
        _reportedLoad = null;
        _failureReported = false;
        _refusalReported = false;
        PendingChoice = null;
        LastProblem = null;
    }
}
