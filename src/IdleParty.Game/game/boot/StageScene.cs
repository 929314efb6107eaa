using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Combat;
using IdleParty.Game.Content.Effects;
using IdleParty.Game.Content.Maps;
using IdleParty.Game.Content.Units;
using IdleParty.Game.Player;
using IdleParty.Game.Presentation;
using IdleParty.Game.Util;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Flow;

namespace IdleParty.Game.Boot;

/// <summary>
/// Builds the stage scene: the stage camera, the normal and dungeon maps, the effect table, the health
/// bar canvas with the stage HUD and the stage loop itself, and connects the battle units to them.
/// </summary>
public static class StageScene
{
    public const int SlimeId = StarterParty.SlimeId;
    /// <summary>The fighter a new party starts with (the combat police).</summary>
    public const int FirstFighterId = StarterParty.FirstFighterId;
    public static readonly int[] StarterSkills = StarterParty.StarterSkills;

    /// <summary>Registers every template the stage needs (once per process).</summary>
    public static void RegisterTemplates()
    {
        UnitTemplates.RegisterGlobal();
        EffectTemplates.RegisterGlobal();
        MapTemplates.RegisterGlobal();
        HudManager.RegisterTemplates();
    }

    /// <summary>
    /// Builds the scene's objects. The stage loop starts its first build on the next frame. Without the
    /// battle screens (<paramref name="withBattleScreens"/> false) the stage keeps a small overlay of its own
    /// for the stage, the gold, the warp banner and the hit numbers.
    /// </summary>
    public static GameManager Build(EngineHost host, bool withBattleScreens = true)
    {
        RegisterTemplates();
        WorldSystems.Install(host);
        GameSounds.Register(host.GetOrAddSystem<AudioService>());
        Connect(host);

        var cameraObj = host.CreateObject("StageCamera");
        cameraObj.Tag = "MainCamera";
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = new Vector4(0.55f, 0.72f, 0.88f, 1f);
        var cameraManager = cameraObj.AddComponent<CameraManager>();
        cameraManager._camera = camera;

        var managers = host.CreateObject("StageManagers");
        if (EffectInspector.Instance is null) managers.AddComponent<EffectInspector>();
        if (EventQueueManager.Instance is null) managers.AddComponent<EventQueueManager>();

        var hudCanvas = host.CreateUi("HudCanvas");
        var canvas = hudCanvas.AddComponent<Canvas>();
        canvas.SortOrder = -10;
        hudCanvas.AddComponent<CanvasScaler>();
        var hudObj = hudCanvas.AddChild("HudManager");
        hudObj.Rect().Stretch();
        hudObj.AddComponent<HudManager>();
        StageHud stageHud = null;
        if (!withBattleScreens)
        {
            var hud = hudCanvas.AddChild("StageHud");
            hud.Rect().Stretch();
            stageHud = hud.AddComponent<StageHud>();
        }

        var gmObj = host.CreateObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        gmObj.AddComponent<AutoSave>();
        foreach (var name in MapTemplates.NormalMaps)
            gm._mapList.Add(SpawnMap(host, name, Vector3.Zero));
        foreach (var name in MapTemplates.DungeonMaps)
            gm._wCoinMapList.Add(SpawnMap(host, name, MapTemplates.DungeonOrigin));
        stageHud?.Bind(gm);
        return gm;
    }

    private static Map SpawnMap(EngineHost host, string name, Vector3 origin)
    {
        var obj = host.Resources.Instantiate(MapTemplates.FOLDER + name);
        obj.Transform.Position = origin;
        obj.SetActive(false);
        return obj.GetComponent<Map>();
    }

    /// <summary>
    /// A guest whose first tutorial is done but who owns no hero (a save that lost its party) gets the party
    /// that tutorial grants: the slime and one fighter. A new guest gets them from the first tutorial itself.
    /// </summary>
    public static void GrantStarterPartyIfEmpty()
    {
        var player = OperationalDataManager.Instance;
        if (player.connectType != OperationalDataManager.ConnectType.Guest) return;
        player.Init();
        if (player.GetTutorialSequence() <= 1) return;
        if (player.GetDeck() is { Count: > 0 }) return;
        foreach (var id in new[] { SlimeId, FirstFighterId })
        {
            player.AddHeroInfoUpdatePassive(id, 1, true);
            CompleteGrantedHero(id);
        }
        player.SaveDatas(Math.Max(1, GameManager.StageNumber(player.GetStage(InGameMode.Normal))));
    }

    /// <summary>What a granted hero of a guest still needs beyond the facade's grant (see <see cref="StarterParty"/>).</summary>
    public static void CompleteGrantedHero(int id) => StarterParty.CompleteGrantedHero(id);

    private static GameManager GM => GameManager.Instance;

    /// <summary>Points the battle units' calls at the stage loop, player data and the presentation.</summary>
    public static void Connect(EngineHost host)
    {
        var player = OperationalDataManager.Instance;

        CombatContext.Current.IsBattleState = () => GM?.IsBattleState() ?? false;
        CombatContext.Current.GameSpeed = () => GM?._gameSpeed ?? 1f;
        CombatContext.Current.EnemyList = () => (IList<CharacterController>)GM?._enemyList ?? Array.Empty<CharacterController>();
        CombatContext.Current.HeroList = () => (IList<CharacterController>)GM?._heroList ?? Array.Empty<CharacterController>();
        CombatContext.Current.Stage = () => GM?.m_stage ?? 1;
        CombatContext.Current.IsWeaponDungeon = () => player.GetInGameMode() == InGameMode.WeaponDungeon;
        CombatContext.Current.FirstEnemySpawnPoint = () =>
            GM?.GetCurMap()?.GetEnmeySpawnPoss() is { Count: > 0 } p && p[0] is not null ? p[0].Position : null;
        CombatContext.Current.CurrentMapTransform = () => GM?.GetCurMapTrans();
        CombatContext.Current.DoWarp = stages => GM?.DoWarp(stages);
        CombatContext.Current.SlimeCooltimeSkillValue = () => GM?.GetSlimeCooltimeSkillValue() ?? 0f;
        CombatContext.Current.WarpAllowedByBestStage = () =>
            CommonFunc.GetBestClearStagePoint(0.8f, player.GetInGameMode()) > GameManager.StageNumber(player.GetStage());
        CombatContext.Current.SlimeWarpRange = () => (CommonFunc.GetSlimeWarpMinStage(), CommonFunc.GetSlimeWarpMaxStage());

        CombatContext.Current.AdditionalAbility = CommonFuncUnit.Bonus;
        CombatContext.Current.HeroInfo = id => player.GetHeroInfo(id) is { } h ? (h._grade, h._level, h._equipedWeaponId) : (1, 1, 0);
        CombatContext.Current.HaveActiveSkills = id => player.HaveActiveSkills(id) ?? new List<SkillInfo>();
        CombatContext.Current.LoadActive = id => player.LoadActive(id) is { } s ? (s._isHave, s._lv) : (false, 0);
        CombatContext.Current.LoadPassive = id => player.LoadPassive(id)?._lv ?? 0;
        CombatContext.Current.HeroAp = CommonFuncUnit.GetHeroAp;
        CombatContext.Current.HeroDp = CommonFuncUnit.GetHeroDp;
        CombatContext.Current.HeroHp = CommonFuncUnit.GetHeroHp;
        CombatContext.Current.EnemyValue = (stat, id, lv) => CommonFuncUnit.GetEnemyCalurationValue((int)stat, id, lv);
        CombatContext.Current.StageGainGolds = CommonFuncUnit.StageGainGolds;
        CombatContext.Current.TotalSkillValue = CommonFunc.GetTotalSkillValue;
        CombatContext.Current.CountKill = kind =>
        {
            switch ((int)kind)
            {
                case 1: player.UpdateNormalKill(); break;
                case 2: player.UpdateEliteKill(); break;
                case 3: player.UpdateBossKill(); break;
            }
        };
        CombatContext.Current.Config = () => CommonFuncData.configSetting;

        CombatContext.Current.DisplayDamage = (aplly, amount, crit, target) =>
        {
            if (InGamePage._instance is { IsDestroyed: false } page) page.DisplayDamage(aplly, amount, crit, target);
            else StageHud.Instance?.DisplayDamage(aplly, amount, crit, target);
        };
        CombatContext.Current.AddPlayerHpBar = stats => HudManager.Instance?.AddPlayerHpBar(stats);
        CombatContext.Current.AddEnemyHpBar = stats => HudManager.Instance?.AddEnemyHpBar(stats);
        CombatContext.Current.RemovePlayerHpBar = name => HudManager.Instance?.RemovePlayerHpBar(name);
        CombatContext.Current.RemoveEnemyHpBar = name => HudManager.Instance?.RemoveEnemyHpBar(name);
        CombatContext.Current.SetCoinTarget = (fx, target, coin, begin) => fx?.GetComponent<UIEffectMargnetic>()?.SetTarget(target, coin, begin);
        CombatContext.Current.InitEffect = (fx, unit, row) =>
        {
            var attachment = fx?.GetComponent<EFXAttachment>();
            if (attachment is null) return;
            attachment.OnEndEvent = null;
            attachment.Init(unit, row);
        };
        CombatContext.Current.AttachWeapon = (unit, heroId, row) =>
            unit?.Object.GetComponent<WeaponAttacher>()?.AttachWeapon(heroId, row.Prefab1, row.Prefab2, row.Prefab3) ?? false;
        CombatContext.Current.SetWeaponTrail = (unit, on) => unit?.Object.GetComponent<WeaponAttacher>()?.SetWeaponTrail(on);
        CombatContext.Current.PlaySound = name => host.GetSystem<AudioService>()?.PlaySound(name);
    }
}
