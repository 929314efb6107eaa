using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Player;

namespace IdleParty.Game.Flow;

// Moves away from the stage-by-stage progression: rebirth, warp and the weapon dungeon.
public partial class GameManager
{
    public const int SHOP_PASSIVE_LEVEL_UP = 36;
    public const int SHOP_PASSIVE_LEVEL_DOWN = 37;
    public const int SHOP_PASSIVE_REBIRTH_START = 38;

    public InGameMode _reBirthBeforMode = InGameMode.Normal;
    public int _beforeStage;

    /// <summary>Offline progress counted as the party left the dungeon, offered when the rebirth's stage starts.</summary>
    private (OfflineProgress Progress, double Seconds)? _dungeonExitPayout;

    /// <summary>Map of the normal list the party stood on when it entered the dungeon.</summary>
    private int _normalMapIdxBeforeDungeon;

    public bool CanRebirth() => m_stage >= CommonFuncData.Base.canRebirthStage;

    /// <summary>
    /// Souls a rebirth at a stage pays: P1 + P2 × (stage − 1)^P3 from the rebirth constants, raised by the
    /// party's rebirth bonus. The rebirth popup pays them before it calls <see cref="DoRebirth"/>.
    /// </summary>
    public static BigInteger GetReBirthSoul(int stage)
    {
        var p1 = CommonFuncUnit.GetConst(Const.REBORN_REWARD_PAR1);
        var p2 = CommonFuncUnit.GetConst(Const.REBORN_REWARD_PAR2);
        var p3 = CommonFuncUnit.GetConst(Const.REBORN_REWARD_PAR3);
        var b = new BigInteger(p1 + p2 * MathF.Pow(Math.Max(0, stage - 1), p3));
        return b + b * new BigInteger(CommonFuncUnit.Bonus(0, STATS.REBIRTH_REWARD));
    }

    public int GetRebirthStartStage() => Player.LoadShopPassive(SHOP_PASSIVE_REBIRTH_START)?._lv ?? 0;

    /// <summary>Back to the start after the rebirth popup paid the souls: gold and levels reset, start bonus applied.</summary>
    public void DoRebirth()
    {
        var mode = Player.GetInGameMode();
        _beforeStage = m_stage;
        m_stage = 0;
        _reBirthBeforMode = mode;
        _dungeonExitPayout = null;
        if (mode == InGameMode.WeaponDungeon)
        {
            Player.ResetStage(InGameMode.WeaponDungeon);
            // The time in the dungeon is counted once, here; the popup offers this same payout once the
            // rebirth's stage has started (a recount then would start from a stage a save may have moved on).
            var unpaid = UnpaidAwaySeconds();
            CalcuratioOfflineStage();
            _dungeonExitPayout = TakeOfflineProgress(unpaid);
        }
        Player.SetCurIngameMode(InGameMode.Normal);
        if (mode == InGameMode.WeaponDungeon) RestoreNormalMap();
        Player.ResetShopPassive(SHOP_PASSIVE_LEVEL_DOWN);
        Player.ResetShopPassive(SHOP_PASSIVE_LEVEL_UP);

        Player.SetGold(new BigInteger());
        Player.SaveReBirthHeros();
        InitHeroLevelCost();
        UpdateIngameHeroIcons();
        RemoveAllEnemy();

        m_stage += GetRebirthStartStage();
        if (m_stage == 0) m_stage = 1;
        _curStageData = FindStageData(m_stage);
        RunStage(StartType.Rebirth);
    }

    /// <summary>
    /// Leaving the dungeon puts the party back on the normal map it left, which is always inside the
    /// normal list (the dungeon index could point past its end).
    /// </summary>
    private void RestoreNormalMap()
    {
        var count = _mapList.Count;
        _mapIdx = count == 0 ? 0 : Math.Clamp(_normalMapIdxBeforeDungeon, 0, count - 1);
    }

    /// <summary>Jumps the party forward; the enemies on the field pay nothing.</summary>
    public void DoWarp(int stage)
    {
        _beforeStage = m_stage;
        m_stage += stage;
        // Taken off the field like any stage change (no kill, no coin), so their health bars go too.
        RemoveAllEnemy();
        _curStageData = FindStageData(m_stage);
        foreach (var h in _heroList) h?.MoveOutStage();
        RunStage(StartType.Warp);
    }

    /// <summary>Enters the weapon-coin dungeon after its popup spent an entry.</summary>
    public void MoveToWeaponDungeon()
    {
        Player.UpdateStage(m_stage, InGameMode.Normal);
        Player.SetCurIngameMode(InGameMode.WeaponDungeon);
        RemoveAllEnemy();
        // Time in the dungeon may advance the normal stage when the party leaves; the time before it was
        // played, not spent away.
        MarkOfflinePaid();
        m_stage = _beforeStage = Math.Max(1, StageNumber(Player.GetStage()));
        _normalMapIdxBeforeDungeon = _mapIdx;
        _mapIdx = 0;
        foreach (var h in _heroList) h?.MoveOutStage();
        _curStageData = FindStageData(m_stage);
        RunStage(StartType.Normal);
    }
}
