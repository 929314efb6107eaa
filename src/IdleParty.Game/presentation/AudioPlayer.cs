using System.Collections;
using IdleParty.Engine;
using IdleParty.Game.Util;

namespace IdleParty.Game.Presentation;

/// <summary>
/// Plays a named sound at a lifecycle moment of its object: one frame later, after its delay in game
/// time, as an effect or as music, optionally parented under the object.
/// </summary>
public class AudioPlayer : Component, ITriggerListener
{
    public enum EventType { Start = 0, Awake = 1, Enable = 2, Disable = 3, CollisionEnter = 4, CollisionExit = 5, Destroy = 6 }

    /// <summary>Attack sounds of the enemy kinds that have one.</summary>
    public static readonly string[] EnemyAttackSounds = { "Fx_Mob_001_attack", "Fx_Mob_005_attack", "Fx_Mob_009_attack", "Fx_Mob_101_attack" };

    public EventType et = EventType.Enable;
    public string audioID = "";
    public bool addChild;
    public bool isFx = true;
    public float delayTime;

    /// <summary>The sound started last (tests and diagnostics).</summary>
    public SoundInstance? LastPlayed { get; private set; }

    protected override void OnCreate() => Fire(EventType.Awake);
    protected override void OnBegin() => Fire(EventType.Start);
    protected override void OnEnable() => Fire(EventType.Enable);

    // Sounds of disabling or destroying objects outlive them: the routine runs on the host.
    protected override void OnDisable() => Fire(EventType.Disable, detached: true);
    protected override void OnDestroy() => Fire(EventType.Destroy, detached: true);

    public void OnTriggerEnter(Collider other) => Fire(EventType.CollisionEnter);
    public void OnTriggerExit(Collider other) => Fire(EventType.CollisionExit);

    private void Fire(EventType moment, bool detached = false)
    {
        if (et != moment || string.IsNullOrEmpty(audioID)) return;
        if (detached) Host.Routines.Start(null, PlayRoutine(false));
        else if (Object.ActiveInHierarchy) StartRoutine(PlayRoutine(addChild));
    }

    public void Play()
    {
        if (string.IsNullOrEmpty(audioID) || !Object.ActiveInHierarchy) return;
        StartRoutine(PlayRoutine(addChild));
    }

    private IEnumerator PlayRoutine(bool parent)
    {
        yield return null;
        if (delayTime > 0) yield return YieldInstructionCache.WaitForSeconds(delayTime);
        var audio = Host.GetSystem<AudioService>();
        if (audio is null) yield break;
        LastPlayed = isFx ? audio.PlaySound(audioID) : audio.PlayMusic(audioID);
        if (parent && LastPlayed is not null && !IsDestroyed) LastPlayed.Parent = Transform;
    }
}
