using System.Collections;
using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Game.Combat;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Flow;

/// <summary>
/// The stage loop: builds a stage from its table row, spawns the party and the enemies on the shown map,
/// steps the <see cref="InGameState"/> machine once per frame and, when a stage is cleared or lost, moves
/// to the next or an earlier stage and starts again. Units act only while the loop is in <c>Battle</c>.
/// Player data is read and written only through <see cref="OperationalDataManager"/>.
/// </summary>
public partial class GameManager : Component
{
    public enum InGameState { InitInGame = 0, InitMap = 1, Scenario = 2, Battle = 3, Skill = 4, ClearStage = 5, FailStage = 6 }

    public enum StartType { Normal = 0, Warp = 1, Rebirth = 2 }

    public const string RES_HERO = "01_Prefab/Unit/Hero/";
    public const string RES_ENEMY = "01_Prefab/Unit/Enemy/";

    private static GameManager? _instance { get => HostSlot<GameManager>.Get(); set => HostSlot<GameManager>.Set(value); }
    public static GameManager? Instance => HostSlot<GameManager>.Get() is { IsDestroyed: false } gm ? gm : null;

    public List<CharacterController> _heroList = new();
    public List<CharacterController> _enemyList = new();
    public StageData? _curStageData;
    /// <summary>The stage being played was set up (its number).</summary>
    public Notice<BigInteger> _updateStageDel { get; } = new();
    /// <summary>Each battle frame: seconds since the play started.</summary>
    public Notice<float> _updatePlayTimeDel { get; } = new();
    public InGameState _curIngameState = InGameState.InitInGame;
    public Dictionary<InGameState, Action> StateInit = new(), StateUpdate = new(), StateEnd = new();
    public int m_stage = 1;
    public long _battleStartTime;

    /// <summary>
    /// Battle seconds (game time: real seconds × game speed) after which a fight still going counts as
    /// lost. A boss fight of a party that can win it takes well under a minute; beyond this nobody on the
    /// field is going to win, and the loop must not wait for ever.
    /// </summary>
    public const float BattleTimeLimit = 90f;

    /// <summary>Battle seconds (game time) of the current fight.</summary>
    public float _battleTime;

    /// <summary>Number of fights that ran out of time (each also counts as a lost stage).</summary>
    public int TimedOutStageCount { get; private set; }
    public float _startTime;
    /// <summary>A hero pack was granted: an open pack detail shows its new state.</summary>
    public Notice UpdateHeroPackDetailPopup { get; } = new();

    private Routine? _stageRoutine;
    private Routine? _leaveRoutine;
    private bool _handlersRegistered;
    private int _unitSerial;

    /// <summary>Set once the first build of the stage scene has finished.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Number of stages cleared since the scene started (diagnostics and tests).</summary>
    public int ClearedStageCount { get; private set; }
    /// <summary>Number of stages lost since the scene started.</summary>
    public int FailedStageCount { get; private set; }

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    protected override void OnCreate()
    {
        _instance = this;
        Host.Scenes.KeepAcrossLoads(Object);
        _startTime = (float)Clock.RealtimeSinceStartup;
        GameSpeed.RatioSource = () => gameSpeedRatio;
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        GameSpeed.RatioSource = static () => 1f;
    }

    protected override void OnBegin()
    {
        RegisterHandlers();
        StartRoutine(StartInit());
        StartRoutine(FlowSpeedTime());
    }

    private void RegisterHandlers()
    {
        if (_handlersRegistered) return;
        _handlersRegistered = true;
        StateInit[InGameState.ClearStage] = ClearStageInit;
        StateInit[InGameState.Battle] = () =>
        {
            _battleStartTime = PlayerRuntime.Current.UtcNowTicks;
            _battleTime = 0;
            EventQueueManager.Instance?.DequeueAll();
        };
        StateUpdate[InGameState.Battle] = BattleFrame;
        StateEnd[InGameState.Battle] = () =>
        {
            // Offline progress keeps the longest time a stage took; a fight that ran out of time says
            // nothing about that, and no stage counts as longer than the limit, so one stall cannot slow
            // offline progress for good.
            if (_battleTime >= BattleTimeLimit) return;
            var seconds = TimeSpan.FromTicks(PlayerRuntime.Current.UtcNowTicks - _battleStartTime).TotalSeconds;
            Player.SetPlayTime(Math.Min(seconds * _gameSpeed, BattleTimeLimit));
        };
    }

    protected override void OnUpdate()
    {
        if (Port<IStageTutorial>.Current.IsOn) return;
        if (StateUpdate.TryGetValue(_curIngameState, out var update)) update?.Invoke();
    }

    // ---- machine ----

    public void SetState(InGameState s)
    {
        if (StateEnd.TryGetValue(_curIngameState, out var end)) end?.Invoke();
        _curIngameState = s;
        if (StateInit.TryGetValue(s, out var init)) init?.Invoke();
    }

    public bool IsBattleState() => _curIngameState == InGameState.Battle;

    public int GetCurStage() => m_stage;

    // ---- first build ----

    public IEnumerator StartInit()
    {
        SetState(InGameState.InitInGame);
        Port<IStageEffects>.Current.LoadEffectTable();
        Player.Init();
        Init();
        (PassiveTemplate.Instance ?? Object.AddComponent<PassiveTemplate>()).Init();
        InitHeroLevelCost();

        Port<IStageScreens>.Current.PushBattlePage();

        SetState(InGameState.InitMap);
        if (Player.GetInGameMode() == InGameMode.WeaponDungeon)
            m_stage = m_beforStage = StageNumber(Player.GetStage());
        else
            CheckOfflineReward();
        if (m_stage == 0) m_stage = 1;

        Port<IStageScreens>.Current.SetReturnBtn(CanRebirth());
        SetMapActive();
        foreach (var map in _wCoinMapList) map?.Init();
        foreach (var map in _mapList) map?.Init();
        _curStageData = FindStageData(m_stage);
        CameraManager.Instance?.SetTargetPos(GetMapHeroCenterPos(), true);

        CreateUnits();
        RunStage(StartType.Normal);
        IsStarted = true;
        yield return WaitEndOfFrame.Instance;
    }

    internal static int StageNumber(BigInteger stage) => Math.Max(0, stage.ToInt());

    internal static StageData? FindStageData(int stage) =>
        DataManager.Instance?.FindData<StageData>(DataManager.KEY_STAGE, CommonFuncData.ConvertStageDataStageId(stage));

    /// <summary>
    /// Starts a stage. A stage move replaces a start that is still waiting, and a pending leave of the
    /// previous stage is dropped, so exactly one routine decides the stage that is played next.
    /// </summary>
    private void RunStage(StartType t)
    {
        if (_leaveRoutine is not null) StopRoutine(_leaveRoutine);
        _leaveRoutine = null;
        if (_stageRoutine is not null) StopRoutine(_stageRoutine);
        _stageRoutine = StartRoutine(StartStage(t));
    }

    // ---- stage start ----

    /// <summary>Each stage record names its music; the same track keeps playing across stages that share it.</summary>
    private void PlayStageMusic()
    {
        if (_curStageData?.bgm is { Length: > 0 } track) Host.GetSystem<AudioService>()?.PlayMusic(track);
    }

    /// <summary>How the stage now starting was reached (a rebirth's banner says so).</summary>
    public StartType CurrentStartType { get; private set; }

    public IEnumerator StartStage(StartType t)
    {
        CurrentStartType = t;
        Port<IStageScreens>.Current.SetReturnBtn(CanRebirth());
        SetState(InGameState.InitMap);
        SetMapActive();
        InitStage();
        PlayStageMusic();

        var camera = CameraManager.Instance;
        camera?.SetTargetPos(GetMapHeroCenterPos(), true);
        if (t is StartType.Warp or StartType.Rebirth)
        {
            Port<IStageScreens>.Current.ShowWarp(_beforeStage, m_stage);
            foreach (var hero in _heroList) hero?.SetState(CharacterController.eCharacterStates.None);
            yield return new WaitSeconds(1.2f * gameSpeedRatio);
        }

        foreach (var hero in _heroList) hero?.OnStart();

        var stageTutorial = Port<IStageTutorial>.Current;
        var tutorial = stageTutorial.TutorialSceneAt(m_stage);
        if (tutorial != 0 && stageTutorial.IsTutorialSequence(tutorial))
            stageTutorial.BeginTutorial(tutorial);
        // A tutorial that waits for the player (another screen is open) leaves the stage to play as usual.
        if (tutorial != 0 && stageTutorial.IsOn)
        {
            if (stageTutorial.CreatesStageEnemy)
                CreateEnemy(_curStageData?.enemy, _curStageData?.boss, GetCurMap());
            SetTutorialIdleAllHero(true);
            SetTutorialIdleAllEnemy(true);
        }
        else
            CreateEnemy(_curStageData?.enemy, _curStageData?.boss, GetCurMap());

        SetState(InGameState.Scenario);
        SetState(InGameState.Battle);
        _stageRoutine = null;

        if (t == StartType.Rebirth && _reBirthBeforMode == InGameMode.WeaponDungeon && _dungeonExitPayout is { } payout)
        {
            _dungeonExitPayout = null;
            OfferOfflineReward(payout);
        }
    }

    /// <summary>Announces the stage, sorts the party and puts every hero on its point with fresh stats.</summary>
    public void InitStage()
    {
        _updateStageDel.Raise(new BigInteger(m_stage));
        _updateAchievementCount.Raise();
        _heroList.Sort(SortAttackType);
        var points = GetCurMap()?.GetHeroSpawnPos();
        for (var i = 0; i < _heroList.Count; i++)
        {
            var unit = _heroList[i];
            if (unit is null) continue;
            var point = points is { Count: > 0 } ? points[i % points.Count] : null;
            if (point is not null) PlaceUnit(unit, point.Position, Quaternion.Identity);
            unit.Object.GetComponent<Hero>()?.ReInit();
        }
        if (_heroList.Count > 0 && TryGetCharacterCenterPos(out var centre))
            CameraManager.Instance?.SetTargetPos(centre, true);
    }

    private static void PlaceUnit(CharacterController unit, Vector3 position, Quaternion rotation)
    {
        var agent = unit._agent ?? unit.Object.GetComponent<NavAgent>();
        if (agent is null || !agent.Warp(position)) unit.Transform.Position = position;
        unit.Transform.Rotation = rotation;
    }

    // ---- battle frame ----

    private void BattleFrame()
    {
        if (TryGetCharacterCenterPos(out var centre)) CameraManager.Instance?.SetFollowTarget(centre);
        // An enemy and the last hero falling in the same frame count as a win: the party did clear the
        // stage, and only one routine may leave it.
        if (IsClearStage())
        {
            SetState(InGameState.ClearStage);
            _leaveRoutine = StartRoutine(SetStage());
            Port<IStageScreens>.Current.StageEnded(true, _bossInStage);
        }
        else if (IsFail() || TimedOut())
        {
            SetState(InGameState.FailStage);
            _leaveRoutine = StartRoutine(SetStage());
            Port<IStageScreens>.Current.StageEnded(false, _bossInStage);
        }
        _updatePlayTimeDel.Raise((float)(Clock.RealtimeSinceStartup - _startTime));
    }

    /// <summary>Counts the battle time; true once the fight has run past <see cref="BattleTimeLimit"/>.</summary>
    private bool TimedOut()
    {
        _battleTime += Clock.DeltaTime * _gameSpeed;
        if (_battleTime < BattleTimeLimit) return false;
        TimedOutStageCount++;
        Debug.Log($"stage {m_stage}: the fight ran out of time ({BattleTimeLimit} s) and counts as lost");
        return true;
    }

    private void ClearStageInit() => RewardBox(_curStageData);

    /// <summary>Whether the fight of this stage has a boss (its end is told with a burst).</summary>
    private bool _bossInStage;

    public bool IsClearStage()
    {
        foreach (var e in _enemyList)
            if (e is not null && !e.IsDie()) return false;
        return true;
    }

    public bool IsFail()
    {
        foreach (var h in _heroList)
            if (h is not null && h.IsActiveUnit() && !h.IsDie()) return false;
        return true;
    }

    // ---- leaving a stage ----

    public void SetNextStage() => _leaveRoutine = StartRoutine(SetStage());

    public IEnumerator SetStage()
    {
        yield return new WaitSeconds(gameSpeedRatio);
        if (_curIngameState == InGameState.ClearStage)
        {
            foreach (var hero in _heroList) hero?.MoveOutStage();
            yield return new WaitSeconds(gameSpeedRatio);
            StepMap(+1);
            m_stage += 1;
            ClearedStageCount++;
        }
        else
        {
            RemoveAllEnemy();
            StepMap(-1);
            m_stage = Math.Max(m_stage - 1, 1);
            if (Random.Range(1, 3) == 2)
            {
                StepMap(-1);
                m_stage = Math.Max(m_stage - 1, 1);
            }
            FailedStageCount++;
        }
        Player.UpdateStage(m_stage, Player.GetInGameMode());
        AutoSave.Request();
        _curStageData = FindStageData(m_stage);
        _leaveRoutine = null;
        if (_stageRoutine is not null) StopRoutine(_stageRoutine);
        _stageRoutine = StartRoutine(StartStage(StartType.Normal));
    }

    private void StepMap(int delta)
    {
        var count = GetCurMapCount();
        if (count <= 0) { _mapIdx = 0; return; }
        _mapIdx += delta;
        if (_mapIdx >= count) _mapIdx = 0;
        if (_mapIdx < 0) _mapIdx = count - 1;
    }

    // ---- clear reward ----

    public void RewardBox(StageData? data)
    {
        if (data is null) return;
        var itemId = CommonFunc.GetRewardBox(data);
        if (itemId > 0) Player.AddInven(itemId, 1, data.nId);
    }

    public void AddGold(int gold) => Player.AddGold(new BigInteger(gold));

    public BigInteger GetTotalCoin()
    {
        var sum = new BigInteger();
        if (_curStageData is null) return sum;
        foreach (var id in _curStageData.enemy)
        {
            var row = DataManager.Instance.FindData<EnemyData>(DataManager.KEY_ENEMY, id);
            if (row is not null) sum = sum + CommonFuncUnit.StageGainGolds(m_stage, row.kind);
        }
        return sum;
    }

    // ---- moves ----

    public void MoveToStage(int stage)
    {
        _beforeStage = m_stage;
        RemoveAllEnemy();
        m_stage = Math.Max(stage, 1);
        _curStageData = FindStageData(m_stage);
        RunStage(StartType.Normal);
    }

    public void GoToNextStage() => MoveToStage(m_stage + 1);
    public void GoToBackStage() => MoveToStage(m_stage - 1);

    public void IncreaseEnemyLevel(int v)
    {
        foreach (var e in _enemyList)
            e?.Object.GetComponent<EnemyStats>()?.AddLv(v);
    }

    // ---- units ----

    public void CreateUnits()
    {
        var deck = Player.GetDeck();
        if (deck is null) return;
        var points = GetCurMap()?.GetHeroSpawnPos();
        for (var i = 0; i < deck.Count; i++)
        {
            var point = points is { Count: > 0 } ? points[i % points.Count] : null;
            CreateHero(deck[i], point?.Position ?? Vector3.Zero, false);
        }
    }

    public void CreateHero(int id, Vector3 position, bool tutorialMode)
    {
        var record = DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, id);
        if (record is null) return;
        var obj = SpawnUnit(RES_HERO + record.resName, position);
        if (obj is null) return;
        var unit = obj.GetComponent<CharacterController>();
        if (unit is null) { Host.Pool.Despawn(obj); return; }
        _heroList.Add(unit);
        obj.GetComponent<Hero>()?.Init(record, 1);
        unit.SetTutorial(tutorialMode);
        Port<IStageScreens>.Current.AddHeroIcon(record);
    }

    public void CreateEnemy(IList<int>? enemys, IList<int>? bosss, Map? curMap)
    {
        _enemyList.Clear();
        var points = curMap?.GetEnmeySpawnPoss();
        var n = points?.Count ?? 0;
        if (enemys is not null)
            for (var i = 0; i < enemys.Count; i++)
                SpawnEnemy(enemys[i], PointAt(points, n == 0 ? i : i % n), false);
        _bossInStage = bosss is { Count: > 0 } && bosss[0] != 0;
        if (_bossInStage && bosss is not null)
        {
            var k = Random.Range(0, bosss.Count);
            SpawnEnemy(bosss[k], PointAt(points, n == 0 ? k : k % n), false);
            Port<IStageScreens>.Current.OnBossUi(true);
        }
    }

    public void CreateEnemy(int id, bool tutorialMode)
    {
        var points = GetCurMap()?.GetEnmeySpawnPoss();
        SpawnEnemy(id, PointAt(points, 0), tutorialMode);
    }

    private static Vector3 PointAt(List<Transform?>? points, int i) =>
        points is not null && i >= 0 && i < points.Count && points[i] is { } point ? point.Position : Vector3.Zero;

    private CharacterController? SpawnEnemy(int id, Vector3 position, bool tutorialMode)
    {
        var record = DataManager.Instance.FindData<EnemyData>(DataManager.KEY_ENEMY, id);
        if (record is null) return null;
        var obj = SpawnUnit(RES_ENEMY + record.resName, position);
        if (obj is null) return null;
        var unit = obj.GetComponent<CharacterController>();
        if (unit is null) { Host.Pool.Despawn(obj); return null; }
        _enemyList.Add(unit);
        obj.GetComponent<Enemy>()?.Init(record, m_stage);
        unit.SetTutorial(tutorialMode);
        return unit;
    }

    /// <summary>
    /// Spawns a unit template. Health bars are kept by object name, so every spawn gets a name of its own
    /// ("Mob_101_Agare#12") while the template name stays readable.
    /// </summary>
    private SceneObject? SpawnUnit(string path, Vector3 position)
    {
        if (!Host.Resources.HasTemplate(path)) return null;
        var obj = Host.Pool.Spawn(path, position, Quaternion.Identity);
        var baseName = path[(path.LastIndexOf('/') + 1)..];
        obj.Name = $"{baseName}#{++_unitSerial}";
        var agent = obj.GetComponent<NavAgent>();
        agent?.Warp(position);
        return obj;
    }

    public void RemoveAllEnemy()
    {
        foreach (var e in _enemyList) TakeOffField(e);
        _enemyList.Clear();
    }

    /// <summary>
    /// Takes the given enemies off the field (no kill, no gold), and the boss banner with them: a tutorial
    /// that begins after its stage started and brings its own enemies gets the field a start with it gives.
    /// </summary>
    public void RemoveEnemies(IReadOnlyCollection<CharacterController> enemies)
    {
        if (enemies.Count == 0) return;
        foreach (var e in enemies)
            if (_enemyList.Remove(e)) TakeOffField(e);
        if (_bossInStage)
        {
            _bossInStage = false;
            Port<IStageScreens>.Current.OnBossUi(false);
        }
    }

    private void TakeOffField(CharacterController e)
    {
        if (e is null || e.IsDestroyed) return;
        if (e is EnemyController enemy) enemy.RemoveEnemy();
        Host.Pool.Despawn(e.Object);
    }

    public static int SortAttackType(CharacterController a, CharacterController b)
    {
        var da = a?.Object.GetComponent<Hero>()?.cdata;
        var db = b?.Object.GetComponent<Hero>()?.cdata;
        if (da is null || db is null) return 0;
        if (da.unitType == 1 && db.unitType == 2) return 1;
        if (da.unitType == 2 && db.unitType == 1) return -1;
        if (da.type1 == 100 && db.type1 == 200) return -1;
        if (da.type1 == 200 && db.type1 == 100) return 1;
        return 0;
    }

    public void SetTutorialIdleAllHero(bool v)
    {
        foreach (var h in _heroList) h?.SetTutorialIdel(v);
    }

    public void SetTutorialIdleAllEnemy(bool v)
    {
        foreach (var e in _enemyList) e?.SetTutorialIdel(v);
    }

    // ---- application events ----

    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            Clock.TimeScale = 0;
            Player.SaveDatas(m_stage);
        }
        else
        {
            Clock.TimeScale = 1;
            Player.ConnectActions();
        }
    }

    protected override void OnAppFocus(bool focused)
    {
        if (focused) Player.SaveDatas(m_stage);
        else Player.ConnectActions();
    }

    protected override void OnAppQuit()
    {
        Debug.Log("OnApplicationQuit");
        Player.SaveDatas(m_stage);
    }
}
