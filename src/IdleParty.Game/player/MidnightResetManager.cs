using System.Collections;
using IdleParty.Engine;
using IdleParty.Game.Util;

namespace IdleParty.Game.Player;

/// <summary>
/// Restores the weapon-coin dungeon entries when the local calendar day changes: once at start when the
/// player last left on an earlier day, then whenever midnight passes while the game runs.
/// </summary>
public class MidnightResetManager : Component
{
    public static MidnightResetManager? Instance { get => HostSlot<MidnightResetManager>.Get(); private set => HostSlot<MidnightResetManager>.Set(value); }

    /// <summary>Local time of the last check that ran the reset (or of the start).</summary>
    public DateTime lastExecutionDate = DateTime.Now;

    private const float CheckInterval = 0.5f;
    // Real time: the check must go on while game time is stopped.
    private readonly WaitRealSeconds _wait = new(CheckInterval);

    public MidnightResetManager()
    {
        Instance = this;
    }

    /// <summary>Device-local "now" by the server clock.</summary>
    public static DateTime LocalNow() => CommonFuncData.ToLocalTime(new DateTime(BackEndData.ServerUtcNowTicks(), DateTimeKind.Utc));

    protected override void OnBegin()
    {
        CheckAtStart();
        StartRoutine(Loop());
    }

    /// <summary>Runs the reset when the stored exit time lies on an earlier local day than today.</summary>
    public void CheckAtStart()
    {
        lastExecutionDate = LocalNow();
        var exit = CommonFuncData.ToLocalTime(new DateTime(OperationalDataManager.Instance.GetUserExitTimeTick(), DateTimeKind.Utc));
        if (exit.Date < lastExecutionDate.Date)
        {
            Debug.Log("MidnightResetManager  start 갱신");
            UpdateResetList();
        }
    }

    /// <summary>One check of the running loop; true when the day changed and the reset ran.</summary>
    public bool CheckDayChange()
    {
        var now = LocalNow();
        if (now.Date <= lastExecutionDate.Date) return false;
        lastExecutionDate = now;
        Debug.Log("MidnightResetManager  Update 갱신");
        UpdateResetList();
        return true;
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            yield return _wait;
            CheckDayChange();
        }
    }

    public void UpdateResetList()
    {
        OperationalDataManager.Instance.ResetWCoinDungeonEntranceCount();
        Port<IPlayerScreens>.Current.RefreshCurrentPage();
    }
}
