using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tutorial;

public enum eTutorialSequenceType
{
    CircleFocus = 0, RectFocus = 1, Delay = 2, ActiveObject = 3, InActiveObject = 4, WaitingPress = 5, Idle = 6,
    Pause = 7, UnPause = 8, CreateHero = 9, CreateEnemy = 10, OpenGetHeroPopup = 11, IdleAllHero = 12, IdleAllEnemy = 13,
    MoveAllHero = 14, MoveAllEnemy = 15, FinishTutorial = 16, SpeedDown = 17, SpeedUp = 18, ReceiveChest = 19,
    OpenMenu = 20, OpenInven = 21, CallEvent = 22, UpdateTutorialObjectActive = 23,
}

/// <summary>One step of a tutorial: what it does is its type; <see cref="m_value"/> means a target key, a hero, an enemy or an event by type.</summary>
public class TutorialSequenceItem : Component
{
    public eTutorialSequenceType m_type;
    public TutorialMaskSetter? m_tutorialMaskSetter;
    /// <summary>Seconds of real time after the step (and the focus tween's length).</summary>
    public float m_time = 0.3f;
    public Transform? m_focusTarget;
    public Vector3 m_focusPos;
    public List<Transform> m_fallowObjs = new();
    public List<SceneObject> m_activeObjest = new();
    public Vector3 m_offsetPos;
    public string? m_event;
    /// <summary>A tap anywhere on the screen counts as a tap on the target.</summary>
    public bool m_isSkip;
    public int m_value;
    /// <summary>The line shown with a focus step: moved off the target so it never covers what it asks for.</summary>
    public RectTransform? m_textBox;

    /// <summary>The time the template gave the step (a tap sets <see cref="m_time"/> to 0 for one run).</summary>
    public float BaseTime { get; private set; } = 0.3f;

    protected override void OnCreate() => BaseTime = m_time;

    /// <summary>Sets the step's time as the template's own.</summary>
    public void SetTime(float seconds) { m_time = seconds; BaseTime = seconds; }

    internal void RestoreTime() => m_time = BaseTime;

    public bool IsFocus => m_type is eTutorialSequenceType.CircleFocus or eTutorialSequenceType.RectFocus;
}
