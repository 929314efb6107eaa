using System.Collections;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tutorial;

/// <summary>Starts a tutorial at a moment of its object's life (created, started, shown, hidden, touched, destroyed) or when told to.</summary>
public class TutorialEventTrigger : Component, ITriggerListener
{
    public enum EventType { AtStart = 0, AtCreation = 1, AtEnable = 2, AtDisable = 3, AtContactEnter = 4, AtContactExit = 5, AtDestroy = 6, Event = 7 }

    public EventType et = EventType.AtCreation;
    public int m_tutorialSequence = 1;
    public float delayTime;
    public List<RectTransform> m_focustars = new();
    public Button? m_button;
    public Action? m_onFinishCallBack;

    protected override void OnCreate() { if (et == EventType.AtCreation) Play(); }
    protected override void OnBegin() { if (et == EventType.AtStart) Play(); }
    protected override void OnEnable() { if (et == EventType.AtEnable) Play(); }
    protected override void OnDisable() { if (et == EventType.AtDisable) Begin(); }
    protected override void OnDestroy() { if (et == EventType.AtDestroy) Begin(); }
    public void OnTriggerEnter(Collider other) { if (et == EventType.AtContactEnter) Play(); }
    public void OnTriggerExit(Collider other) { if (et == EventType.AtContactExit) Play(); }

    /// <summary>After a frame and the delay (game time), begins the tutorial if the object is still shown.</summary>
    public void Play()
    {
        if (!Object.ActiveInHierarchy) return;
        StartRoutine(PlayLater());
    }

    private IEnumerator PlayLater()
    {
        yield return null;
        if (delayTime > 0) yield return new WaitSeconds(delayTime);
        Begin();
    }

    // A hidden or destroyed object runs no routines: it can only begin at once.
    private void Begin() =>
        TutorialManager.Instance?.BeginTutorial(m_tutorialSequence, m_button, m_onFinishCallBack, m_focustars);
}
