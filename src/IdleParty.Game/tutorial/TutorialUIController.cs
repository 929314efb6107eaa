using System.Collections;
using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Flow;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Util;

namespace IdleParty.Game.Tutorial;

/// <summary>
/// The root of a tutorial template: runs its steps in order, one per frame at most. A step that waits for
/// the player stops the battle (game speed 0) until a tap on the highlighted target, a template button
/// (<see cref="OnClickAwake"/>) or the game itself (a monster seen, a warp shown) releases it; the steps'
/// own pauses run in real time, so they pass while the game stands still.
/// </summary>
public class TutorialUIController : Component
{
    public const string STR_SEQUENCEITEM = "TutorialSequenceItem";
    public const string STR_BTN = "tutobtn";
    public const string STR_STEP = "Step";
    public const string STR_MASK = "TutorialMask";

    /// <summary>The weapon, coins and chest the chest step hands out.</summary>
    public const int ChestWeaponId = 12002, ChestWeaponCount = 4, ChestWeaponCoins = 10, ChestItemId = 20001;
    /// <summary>Seconds a focus step waits for its target to appear (a screen opened by the last tap lays out its lists a frame later).</summary>
    public const float TargetWaitSeconds = 3f;

    public List<TutorialSequenceItem> m_items = new();
    public int m_tutorialSequence = 1;
    public Button? m_button;
    public List<RectTransform> m_focustars = new();
    public bool m_bWait;
    public TutorialSequenceItem? m_curItem;
    public int i;
    public bool m_bCreatStageEnemy = true;
    public Popup? m_popup;

    private Routine? _routine;
    private SceneObject? _tapButton;
    private bool _finished;

    private static GameManager? GM => GameManager.Instance;

    /// <summary>Starts the template: stretched over its layer, then the step routine.</summary>
    public void OnStart(int sequence, Button? button, List<RectTransform>? focustars)
    {
        m_tutorialSequence = sequence;
        if (Object.Rect() is { } rt)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
        m_button = button;
        m_focustars = focustars ?? new List<RectTransform>();
        m_popup = null;
        m_bWait = false;
        _finished = false;
        foreach (var item in m_items) item.RestoreTime();
        if (_routine is not null) StopRoutine(_routine);
        _routine = StartRoutine(Steps());
    }

    private IEnumerator Steps()
    {
        GameManager._updateTutorialDel.Raise();
        for (i = 0; i < m_items.Count && !_finished; i++)
        {
            m_curItem = m_items[i];
            var run = RunStep(m_curItem);
            while (run.MoveNext()) yield return run.Current;
            if (_finished) yield break;
            if (m_curItem.m_time > 0) yield return new WaitRealSeconds(m_curItem.m_time);
            else yield return null;
        }
    }

    private IEnumerator RunStep(TutorialSequenceItem item)
    {
        var player = OperationalDataManager.Instance;
        switch (item.m_type)
        {
            case eTutorialSequenceType.CircleFocus:
            case eTutorialSequenceType.RectFocus:
            {
                m_bWait = true;
                var manager = TutorialManager.Instance;
                RectTransform? target = null;
                var waited = 0.0;
                while (manager is not null && !(manager.TryGetFocusble(item.m_value, out target) && target.Object.ActiveInHierarchy) && waited < TargetWaitSeconds)
                {
                    waited += Host.Clock.UnscaledDeltaTime;
                    yield return null;
                }
                if (target is null || !target.Object.ActiveInHierarchy)
                {
                    // A step without a target on screen cannot be tapped: it is reported and passed, the
                    // player is never left in front of a screen that cannot be left.
                    Debug.LogError($"tutorial {m_tutorialSequence} step {i + 1}: target {(TutorialFocusTarget.Targets)item.m_value} is not on screen");
                    m_bWait = false;
                    yield break;
                }
                item.m_focusTarget = target;
                item.m_focusPos = LocalPointOf(target) + item.m_offsetPos;
                KeepClear(item.m_textBox, target);
                GM?.SetGameSpeed(0f);
                if (item.m_tutorialMaskSetter is { } mask) mask.OnFocus(item, () => OnTap(item));
                else OnTap(item);
                while (m_bWait) yield return null;
                break;
            }
            case eTutorialSequenceType.Delay:
            case eTutorialSequenceType.Pause:
            case eTutorialSequenceType.UnPause:
                break;
            case eTutorialSequenceType.ActiveObject:
                foreach (var o in item.m_activeObjest) o?.SetActive(true);
                break;
            case eTutorialSequenceType.InActiveObject:
                foreach (var o in item.m_activeObjest) o?.SetActive(false);
                break;
            case eTutorialSequenceType.WaitingPress:
                m_bWait = true;
                GM?.SetGameSpeed(0f);
                while (m_bWait) yield return null;
                break;
            case eTutorialSequenceType.Idle:
                m_bWait = true;
                while (m_bWait) yield return null;
                break;
            case eTutorialSequenceType.CreateHero:
                if (FirstGrant()) GrantHero(item.m_value);
                break;
            case eTutorialSequenceType.CreateEnemy:
                GM?.CreateEnemy(item.m_value, true);
                break;
            case eTutorialSequenceType.OpenGetHeroPopup:
                if (m_popup is not null) break;
                m_bWait = true;
                if (FirstGrant()) GrantHero(item.m_value);
                GM?.SetTutorialIdleAllHero(true);
                m_popup = UiManager.Instance?.Push(EUiPopup.ReceiveHeroPopup, new object[] { new ReceiveHeroPopup.Param { id = item.m_value } });
                if (m_popup is null)
                {
                    Debug.LogError($"tutorial {m_tutorialSequence}: the hero popup did not open");
                    m_bWait = false;
                    break;
                }
                m_popup.Transform.SetParent(Transform.Parent, false);
                m_popup.Transform.SetAsLastSibling();
                while (m_bWait) yield return null;
                ReturnPopup();
                break;
            case eTutorialSequenceType.IdleAllHero: GM?.SetTutorialIdleAllHero(true); break;
            case eTutorialSequenceType.IdleAllEnemy: GM?.SetTutorialIdleAllEnemy(true); break;
            case eTutorialSequenceType.MoveAllHero: GM?.SetTutorialIdleAllHero(false); break;
            case eTutorialSequenceType.MoveAllEnemy: GM?.SetTutorialIdleAllEnemy(false); break;
            case eTutorialSequenceType.FinishTutorial:
                Finish();
                break;
            case eTutorialSequenceType.SpeedDown: GM?.ReturnGameSpeed(); break;
            case eTutorialSequenceType.SpeedUp: GM?.SetGameSpeed(CommonFuncData.Base.speedUp2Value); break;
            case eTutorialSequenceType.ReceiveChest:
                if (!FirstGrant()) break;
                player.AddWeapon(ChestWeaponId, ChestWeaponCount);
                player.AddWCoin(new BigInteger(ChestWeaponCoins));
                player.AddInven(ChestItemId, 1, 0);
                InGamePage.Instance?.UpdateNotifyBean();
                break;
            case eTutorialSequenceType.OpenMenu: InGamePage.Instance?.m_popMenu?.OpenPopMenu(); break;
            case eTutorialSequenceType.OpenInven: InGamePage.Instance?.OpenInven(); break;
            case eTutorialSequenceType.CallEvent: TutorialManager.Instance?.DoEvent(item.m_value); break;
            case eTutorialSequenceType.UpdateTutorialObjectActive: GameManager._updateTutorialDel.Raise(); break;
        }
    }

    /// <summary>
    /// Whether the running step hands out its goods: only the first time it runs. A tutorial left in its
    /// middle plays again from its first step, and its grants were saved with the rest of the progress.
    /// </summary>
    private bool FirstGrant()
    {
        var player = OperationalDataManager.Instance;
        var mark = m_tutorialSequence * 1000 + i + 1;
        if (player.GetTutorialGranted() >= mark)
        {
            Debug.Log($"tutorial {m_tutorialSequence} step {i + 1}: its goods were given before");
            return false;
        }
        player.SetTutorialGranted(mark);
        return true;
    }

    /// <summary>A tutorial's hero: owned at level 1 and, with room in the party, in it (and on the field) at once.</summary>
    private static void GrantHero(int id)
    {
        OperationalDataManager.Instance.AddHeroInfoUpdatePassive(id, 1, true);
        StarterParty.CompleteGrantedHero(id);
    }

    /// <summary>Space kept between a step's line and the target it points at, in canvas units.</summary>
    public const float TextBoxGap = 24f;

    /// <summary>
    /// Moves a step's line off its target: where it stands it stays unless it covers the target; then it
    /// goes above the target when there is room, else below, always inside the screen.
    /// </summary>
    private void KeepClear(RectTransform? box, RectTransform target)
    {
        if (box is null || Object.Rect() is not { } me) return;
        var screen = me.CanvasRect;
        var t = target.CanvasRect;
        var b = box.CanvasRect;
        if (!b.Overlaps(new Rect(t.X - TextBoxGap, t.Y - TextBoxGap, t.Width + 2 * TextBoxGap, t.Height + 2 * TextBoxGap))) return;
        var above = t.YMax + TextBoxGap;
        var below = t.Y - TextBoxGap - b.Height;
        var bottom = screen.YMax - above - b.Height >= 0 ? above : below >= screen.Y ? below : Math.Max(screen.Y, Math.Min(above, screen.YMax - b.Height));
        box.AnchoredPosition += new Vector2(0, bottom - b.Y);
    }

    /// <summary>Where a widget's centre is in this template's own space.</summary>
    private Vector3 LocalPointOf(RectTransform target)
    {
        var me = Object.Rect();
        var centre = target.CanvasRect.Center;
        var mine = me?.CanvasRect.Center ?? Vector2.Zero;
        return new Vector3(centre - mine, 0);
    }

    /// <summary>The catch over the target: transparent, the target's size (or the whole screen), forwarding one tap.</summary>
    private void OnTap(TutorialSequenceItem item)
    {
        if (item.m_focusTarget is not RectTransform target) return;
        ClearTapButton();
        m_button = target.Object.GetComponent<Button>();
        var obj = Host.Pool.Spawn(UiManager.MiscAssetPath, STR_BTN, Transform);
        if (obj.Transform.Parent != Transform) obj.Transform.SetParent(Transform, false);
        obj.Transform.SetAsLastSibling();
        obj.Transform.LocalScale = Vector3.One;
        var rt = obj.WidgetRect();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(item.m_focusPos.X, item.m_focusPos.Y);
        rt.SizeDelta = item.m_isSkip ? new Vector2(3000, 3000) : target.Size;
        if (obj.GetComponent<Image>() is { } img) img.Alpha = 0f;
        var button = obj.GetComponent<Button>() ?? throw new InvalidOperationException($"the tutorial's tap template {STR_BTN} has no button");
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => OnTapped(item, obj, button));
        button.Interactable = true;
        obj.SetActive(true);
        _tapButton = obj;
    }

    private void OnTapped(TutorialSequenceItem item, SceneObject obj, Button button)
    {
        button.OnClick.RemoveAllListeners();
        button.Interactable = false;
        if (_tapButton == obj) _tapButton = null;
        Host.Pool.Despawn(obj);
        var forward = m_button;
        m_button = null;
        if (item.IsFocus)
        {
            OnClickSkip();
            item.m_tutorialMaskSetter?.Hide();
        }
        forward?.OnClick.Invoke();
    }

    private void ClearTapButton()
    {
        if (_tapButton is null) return;
        var b = _tapButton.GetComponent<Button>();
        b?.OnClick.RemoveAllListeners();
        Host.Pool.Despawn(_tapButton);
        _tapButton = null;
    }

    /// <summary>Releases a waiting step.</summary>
    public void OnClickAwake() => m_bWait = false;

    /// <summary>
    /// Answers the waiting step the way a player would: a tap on the highlighted target's tap catcher, closing the
    /// new-hero popup, or a tap on the dialog. Used by the demos and the balance simulator, which play the tutorials.
    /// </summary>
    public void AnswerAsPlayer()
    {
        if (m_curItem is not { } item || !m_bWait) return;
        switch (item.m_type)
        {
            case eTutorialSequenceType.CircleFocus:
            case eTutorialSequenceType.RectFocus:
                if (Transform.FindDeep(STR_BTN) is { } tap && tap.Object.ActiveInHierarchy)
                    tap.Object.GetComponent<Button>()?.OnClick.Invoke();
                break;
            case eTutorialSequenceType.OpenGetHeroPopup:
                m_popup?.OnBtnBack();
                break;
            default:
                OnClickAwake();
                break;
        }
    }

    /// <summary>Restores the game speed and releases the step without its pause.</summary>
    public void OnClickSkip()
    {
        GM?.ReturnGameSpeed();
        if (m_curItem is not null) m_curItem.m_time = 0;
        m_bWait = false;
    }

    /// <summary>The hero popup came from the tutorial layer; it goes back under the stack's units.</summary>
    private void ReturnPopup()
    {
        if (m_popup is null || m_popup.IsDestroyed) return;
        if (UiManager.Instance?._tranMy is { } units && m_popup.Transform.Parent != units) m_popup.Transform.SetParent(units, false);
    }

    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        ClearTapButton();
        var forward = m_button;
        m_button = null;
        forward?.OnClick.Invoke();
        GM?.ReturnGameSpeed();
        TutorialManager.Instance?.FinishTutorial(m_tutorialSequence);
        m_bWait = false;
        Host.Pool.Despawn(Object);
    }
}
