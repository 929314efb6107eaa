using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Combat;
using IdleParty.Game.Flow;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Util;
using IdleParty.Game.Ui.Framework;

namespace IdleParty.Game.Tutorial;

/// <summary>
/// Leads a new player through the numbered tutorials. The player data keeps the number of the next tutorial
/// to play; a tutorial starts when a stage begins whose row names it (or when a trigger asks for it), and
/// finishing it raises the saved number by one, so a finished tutorial never plays again.
/// One per game (engine host), reached through <see cref="Instance"/>.
/// </summary>
public class TutorialManager : Component
{
    public enum Event { MoveUpgradeHeroScrollerToEnd = 1, OnRebirthBtn = 2 }

    public static TutorialManager? Instance { get => HostSlot<TutorialManager>.Get(); private set => HostSlot<TutorialManager>.Set(value); }

    /// <summary>The number of the next tutorial to play.</summary>
    public int m_tutorialSequence = 1;
    /// <summary>The finish event of the running tutorial.</summary>
    public event Action? m_onFinishCallBack;
    /// <summary>A tutorial is running.</summary>
    public bool isOn;
    /// <summary>The number of tutorial rows: a sequence past it means every tutorial is done.</summary>
    public int m_firstPartEndidx = 16;
    /// <summary>A tutorial whose stage came while the player had another screen open: it begins once they are back on the battle page.</summary>
    public int m_waitingSequence;

    private readonly Dictionary<TutorialFocusTarget.Targets, RectTransform> m_focusbleObjects = new();
    private readonly Dictionary<Event, Action> m_events = new();

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    /// <summary>Creates the game's tutorial manager (once per host; the stage loop and the units find it through their ports).</summary>
    public static TutorialManager Install(EngineHost host)
    {
        if (Instance is { IsDestroyed: false } live && live.Host == host) return live;
        var obj = host.CreateObject("TutorialManager");
        host.Scenes.KeepAcrossLoads(obj);
        return obj.AddComponent<TutorialManager>();
    }

    protected override void OnCreate()
    {
        Instance = this;
        m_tutorialSequence = Math.Max(1, Player.GetTutorialSequence());
        m_firstPartEndidx = DataManager.Instance.GetList<TutorialData>(DataManager.KEY_TUTORIAL).Count;
        AddScreenEvents();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // What the tutorial's own steps do on the screens below it.
    private void AddScreenEvents()
    {
        // The battle page shows its rebirth button when a tutorial step asks for it.
        AddEvent(Event.OnRebirthBtn, () => InGamePage.Instance?.OnRebirthBtn());
        // ... and the hero panel scrolls to its last hero when one asks for that.
        AddEvent(Event.MoveUpgradeHeroScrollerToEnd, () => (UiManager.Instance?.FindPage(EUiPage.UpgradePage) as UpgradePage)?.MoveScrollerEnd());
    }

    /// <summary>Every tutorial has been played.</summary>
    public bool IsAllDone => m_tutorialSequence > m_firstPartEndidx;

    /// <summary>The step controller of the running tutorial, or nothing when none runs.</summary>
    public TutorialUIController? RunningController() =>
        isOn && TutorialUiManager.Current?.m_curCtrl is { IsDestroyed: false } c ? c : null;

    // ---- starting and finishing ----

    /// <summary>
    /// The tutorial a stage start plays: the row of the current sequence once the stage has reached its
    /// stage. (A stage passed by a warp or an offline catch-up still gets its tutorial at the next stage,
    /// instead of holding every later tutorial back for good.) Only the normal stages play tutorials.
    /// </summary>
    public bool IsTutorialScene(int stage, [NotNullWhen(true)] out TutorialData? data)
    {
        data = null;
        if (Player.GetInGameMode() != InGameMode.Normal) return false;
        var row = DataManager.Instance.FindData<TutorialData>(DataManager.KEY_TUTORIAL, m_tutorialSequence);
        if (row is null || row.stage > stage) return false;
        data = row;
        return true;
    }

    public bool IsTutorialSequence(int p) => p == m_tutorialSequence;

    /// <summary>
    /// Whether the player is where a tutorial starts: on the battle page with nothing over it (no popup, no
    /// other page, the bag closed) and no question about the save waiting for an answer. A
    /// tutorial never closes what the player opened; it waits for them to come back.
    /// </summary>
    public bool PlayerIsBack()
    {
        if (SaveNotices.Current.PendingChoice is not null) return false;
        var ui = UiManager.Instance;
        var page = InGamePage.Instance;
        if (ui is null || page is null || page.IsDestroyed) return false;
        if (ui.GetLastPage() != page || ui.GetLastPopup() is not null) return false;
        return page._isMainUi;
    }

    protected override void OnUpdate()
    {
        // A tutorial that waited for the player begins when they are back and the battle runs; the party and
        // the enemies stand still for it, as they do for one that begins with its stage.
        if (m_waitingSequence == 0 || isOn) return;
        if (m_waitingSequence != m_tutorialSequence) { m_waitingSequence = 0; return; }
        var gm = GameManager.Instance;
        if (gm is null || !gm.IsBattleState() || !PlayerIsBack() || !TutorialTargets.CanPayFor(m_waitingSequence)) return;
        var n = m_waitingSequence;
        m_waitingSequence = 0;
        // The stage's own enemies, spawned while the tutorial waited.
        var stageEnemies = gm._enemyList.ToList();
        BeginTutorial(n, null, null, null);
        if (!isOn) return;
        // A tutorial that sets up its own enemies (the first one's lone monster) gets the field as it would
        // have had it beginning with its stage: without the stage's enemies.
        if (TutorialUiManager.Current?.m_curCtrl is { m_bCreatStageEnemy: false }) gm.RemoveEnemies(stageEnemies);
        gm.SetTutorialIdleAllHero(true);
        gm.SetTutorialIdleAllEnemy(true);
    }

    /// <summary>
    /// Starts the tutorial when its number is the current one and the player is back on the battle page
    /// (<see cref="PlayerIsBack"/>); otherwise it waits for them and begins then.
    /// </summary>
    public void BeginTutorial(int _tutorialSequence, Button? _button, Action? _onFinishCallBack, List<RectTransform>? _focustars)
    {
        if (_tutorialSequence != m_tutorialSequence || isOn) return;
        if (!PlayerIsBack() || !TutorialTargets.CanPayFor(_tutorialSequence))
        {
            if (m_waitingSequence != _tutorialSequence) Debug.Log($"tutorial {_tutorialSequence} waits for the player (back on the battle page, able to pay what it asks for)");
            m_waitingSequence = _tutorialSequence;
            return;
        }
        m_waitingSequence = 0;
        // The fold-out menu is no screen of its own: it folds so the steps can point past it.
        InGamePage.Instance?.m_popMenu?.ClosePopMenu();
        var row = DataManager.Instance.FindData<TutorialData>(DataManager.KEY_TUTORIAL, _tutorialSequence);
        if (row is null)
        {
            Debug.LogError($"tutorial {_tutorialSequence} has no table row: it cannot begin");
            return;
        }
        var layer = TutorialUiManager.Current;
        if (layer is null)
        {
            Debug.LogError($"tutorial {_tutorialSequence}: the widget root has no tutorial layer");
            return;
        }
        // The step is stored as soon as a tutorial begins, so a save always tells a player who is still
        // in the tutorials from one whose save predates them.
        Player.UpdateTutorialSequence(m_tutorialSequence);
        var path = CommonStaticDatas.RES_TUTORIAL + row.m_resName;
        if (!Host.Resources.HasTemplate(path))
        {
            Debug.LogError($"tutorial {_tutorialSequence}: no template {path}");
            return;
        }
        m_onFinishCallBack = null;
        if (_onFinishCallBack is not null) m_onFinishCallBack += _onFinishCallBack;
        var obj = Host.Pool.Spawn(path, Vector3.Zero, Quaternion.Identity, layer.m_tutorialDimmer);
        if (obj.Transform.Parent != layer.m_tutorialDimmer) obj.Transform.SetParent(layer.m_tutorialDimmer, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.SetAsLastSibling();
        var ctrl = obj.GetComponent<TutorialUIController>() ?? throw new InvalidOperationException($"tutorial template {path} has no step controller");
        layer.m_curCtrl = ctrl;
        isOn = true;
        Debug.Log($"tutorial {_tutorialSequence} ({row.m_resName}) begins");
        ctrl.OnStart(_tutorialSequence, _button, _focustars);
    }

    /// <summary>Marks a tutorial done: the saved sequence moves past it (it never goes back).</summary>
    public void FinishTutorial(int _tutorialSequence)
    {
        m_tutorialSequence = Math.Max(m_tutorialSequence, _tutorialSequence + 1);
        Player.UpdateTutorialSequence(m_tutorialSequence);
        Debug.Log($"tutorial {_tutorialSequence} finished; next {m_tutorialSequence}");
        var finish = m_onFinishCallBack;
        m_onFinishCallBack = null;
        isOn = false;
        finish?.Invoke();
    }

    // ---- registries ----

    /// <summary>
    /// Registers a screen element steps can point at. The first registration of a key wins while its element
    /// lives; a destroyed element gives its key to the next one that registers. A list cell that now shows
    /// the thing a key means takes the key over (<paramref name="replace"/>): cells are reused for other rows.
    /// </summary>
    public void AddFocusble(TutorialFocusTarget.Targets key, RectTransform rTransform, bool replace = false)
    {
        if (rTransform is null) return;
        if (!replace && m_focusbleObjects.TryGetValue(key, out var held) && !held.Object.IsDestroyed && held != rTransform) return;
        m_focusbleObjects[key] = rTransform;
    }

    /// <summary>Drops a registration (an element going away, or a list cell that now shows something else).</summary>
    public void RemoveFocusble(TutorialFocusTarget.Targets key, RectTransform rTransform)
    {
        if (m_focusbleObjects.TryGetValue(key, out var held) && held == rTransform) m_focusbleObjects.Remove(key);
    }

    /// <summary>The element registered under a key, or null (logged) when none is.</summary>
    public RectTransform? GetFocusble(int value)
    {
        if (TryGetFocusble(value, out var rt)) return rt;
        Debug.LogError($"tutorial focus target {(TutorialFocusTarget.Targets)value} is not registered");
        return null;
    }

    /// <summary>The element under a key when it is registered and alive.</summary>
    public bool TryGetFocusble(int value, [NotNullWhen(true)] out RectTransform? rt)
    {
        if (m_focusbleObjects.TryGetValue((TutorialFocusTarget.Targets)value, out rt) && !rt.Object.IsDestroyed) return true;
        rt = null;
        return false;
    }

    public void AddEvent(Event e, Action callback)
    {
        if (callback is null || m_events.ContainsKey(e)) return;
        m_events[e] = callback;
    }

    public void DoEvent(int value)
    {
        if (m_events.TryGetValue((Event)value, out var callback)) callback();
        else Debug.LogError($"tutorial event {(Event)value} is not registered");
    }
}
