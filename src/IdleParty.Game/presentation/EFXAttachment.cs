/*
 * Runs the life of spawned effects, from start or re-enable to their return to the host's pool.
 * Each update adds the frame time to a clock, which drives the closing fade and finally calls
 * OnDestroyObject. The derived class also enters each effect in a list kept per host, ties it to a
 * unit and its source data through Init, and lets trigger components end it early. Because objects
 * are reused, OnInitialize has to undo what the previous life left behind.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Combat;
using IdleParty.Game.Data;
using IdleParty.Game.Flow;
using IdleParty.Game.Util;

namespace IdleParty.Game.Presentation;

/// <summary>
/// Lifetime of one spawned effect: it lives <see cref="fLifeTime"/> seconds, fades out over the last
/// <see cref="fSmoothDestoryTime"/> seconds when smooth destroy is on, and then goes back to the pool.
/// </summary>
public class EFXAttachmentBase : Component
{
    public static readonly string[] ColorProperties = { "_Color", "_TintColor", "_EmisColor" };

    public float fAccumTime;
    public string strSpotName = "NewSpotName";
    public Vector3 vDeltaPosition;
    public Vector3 vDeltaRotation;
    public int enPositionAxis;
    public int enRotationAxis;
    public bool bFaceToView;
    public bool bAttach;
    public bool bAutoDestroy;
    public bool bIsPool;
    public bool bUseParticleTrIgger;
    public bool bSmoothDestroy;
    public float fLifeTime = 1f;
    public float fSmoothDestoryTime = 0.5f;
    public bool bSkeleton;
    public bool bLoop;
    public bool bUseUI = true;

    protected override void OnBegin()
    {
        _started = true;
        OnInitialize();
    }

    protected override void OnEnable()
    {
        // The first enable comes before the start hook, which initialises on its own.
        if (_started) OnInitialize();
    }

    private bool _started;

    protected override void OnUpdate() => OnUpdateTimeStamp();

    public virtual void OnInitialize() { }

    /// <summary>
    /// Without bAutoDestroy the clock stands still, so neither the fade nor End takes effect here.
    /// </summary>
    public virtual void OnUpdateTimeStamp()
    {
        if (!bAutoDestroy) return;
        fAccumTime += Clock.DeltaTime;
        // With a lifetime of 1 and a fade of 0.5, fading starts at 0.5 and alpha is (1 - 0.75) /
        // 0.5 = 0.5 at 0.75. A lifetime no longer than the fade skips fading altogether.
        if (bSmoothDestroy && fLifeTime > fSmoothDestoryTime && fAccumTime >= fLifeTime - fSmoothDestoryTime)
            OnAdjustSmoothAlpha(Math.Clamp((fLifeTime - fAccumTime) / fSmoothDestoryTime, 0f, 1f));
        if (fAccumTime >= fLifeTime) OnDestroyObject();
    }

    /// <summary>Sets the alpha of the first colour property each enabled renderer's material has.</summary>
    private readonly List<Renderer> _fading = new();

    public virtual void OnAdjustSmoothAlpha(float fAlphaFactor)
    {
        var a = Math.Clamp(fAlphaFactor, 0f, 1f);
        // Every frame of the fade: the renderers are gathered into a list the effect keeps.
        Object.GetComponentsInChildren(_fading);
        foreach (var r in _fading)
        {
            if (!r.Enabled) continue;
            var name = GetColorPropertyName(r.Material);
            if (name is null) continue;
            r.Material.SetColor(name, r.Material.GetColor(name) with { W = a });
        }
    }

    public virtual void OnDestroyObject()
    {
        if (!Object.IsAlive) return;
        Object.SetActive(false);
        Host.Pool.Despawn(Object);
    }

    /// <summary>
    /// The order of ColorProperties decides which property wins; null makes the fade skip that
    /// renderer.
    /// </summary>
    public virtual string? GetColorPropertyName(Material kMaterial)
    {
        foreach (var p in ColorProperties)
            if (kMaterial.HasProperty(p)) return p;
        return null;
    }

    /// <summary>Ends the effect on its next update.</summary>
    public void End() => fAccumTime = fLifeTime;
}

/// <summary>A managed effect: owned by a unit, listed while alive, its particles following the game speed.</summary>
public class EFXAttachment : EFXAttachmentBase
{
    private sealed class Active { public readonly List<EFXAttachment> List = new(); public static Active Current => HostSlot<Active>.GetOrAdd(static () => new Active()); }

    /// <summary>The managed effects alive on the current host.</summary>
    public static List<EFXAttachment> ActiveList => Active.Current.List;

    public EFXAttachSlot enAttachSlot;
    /// <summary>
    /// Called once when the effect ends, then cleared, so a reused effect needs it set again.
    /// </summary>
    public Action? OnEndEvent;
    public bool bManaged;
    public CharacterController? _unit;
    public bool bUseHitTrIgger;
    public List<ParticleSystem> particleSystems = new();
    public EffectData? _source;

    protected override void OnBegin()
    {
        base.OnBegin();
        if (particleSystems.Count == 0) particleSystems.AddRange(Object.GetComponentsInChildren<ParticleSystem>(true));
        Manage();
    }

    /// <summary>
    /// bManaged mirrors membership in ActiveList, which makes repeated calls from OnBegin and
    /// OnInitialize harmless: an effect is listed once.
    /// </summary>
    private void Manage()
    {
        if (bManaged) return;
        ActiveList.Add(this);
        bManaged = true;
    }

    /// <summary>
    /// Runs at the start and on each later enable. It turns on the base clock and rewinds it, since
    /// OnDisable left it at the end, and restores the alpha that an earlier fade lowered.
    /// </summary>
    public override void OnInitialize()
    {
        base.OnInitialize();
        bAutoDestroy = true;
        bIsPool = true;
        fAccumTime = 0;
        if (bSmoothDestroy) OnAdjustSmoothAlpha(1f);
        Manage();
    }

    public void Init(CharacterController unit, EffectData? source)
    {
        _unit = unit;
        _source = source;
        if (bUseParticleTrIgger)
        {
            // The triggers receive OnDestroyObject as their callback, which lets them end the
            // effect before its lifetime is over.
            foreach (var t in Object.GetComponentsInChildren<ParticleTrigger>(true)) t.SetDestoryEvt(unit, source, OnDestroyObject);
            foreach (var t in Object.GetComponentsInChildren<ParticleTriggerEvent>(true)) t.Init(unit, source, OnDestroyObject);
        }
        if (bUseHitTrIgger) Object.GetComponentInChildren<HitTrigger>(true)?.SetDestoryEvt(unit, source, OnDestroyObject);
        // Init may run before OnBegin, so whichever comes first gathers the particle systems; the
        // speed below needs them.
        if (particleSystems.Count == 0) particleSystems.AddRange(Object.GetComponentsInChildren<ParticleSystem>(true));
        SetSimulationSpeed(GameManager.Instance?._gameSpeed ?? 1f);
    }

    public void SetSimulationSpeed(float speed)
    {
        foreach (var p in particleSystems)
            if (p is not null) p.SimulationSpeed = speed;
    }

    public override void OnDestroyObject()
    {
        if (bManaged)
        {
            ActiveList.Remove(this);
            bManaged = false;
        }
        if (Object.IsAlive)
        {
            Transform.SetParent(null);
            Object.SetActive(false);
            Host.Pool.Despawn(Object);
        }
        // The callback is taken and cleared before it runs, so a nested or repeated call cannot
        // fire it twice. It runs last, when the object has already been despawned.
        var end = OnEndEvent;
        OnEndEvent = null;
        end?.Invoke();
    }

    protected override void OnDisable() => End();

    /// <summary>Ends and removes every managed effect.</summary>
    public static void ClearActiveList()
    {
        var n = ActiveList.Count;
        // The starting count bounds the passes, so effects added by end callbacks cannot prolong
        // the loop. Index 0 is read each time because OnDestroyObject removes the entry.
        for (var i = 0; i < n && ActiveList.Count > 0; i++)
        {
            var first = ActiveList[0];
            first.End();
            first.OnDestroyObject();
            // An entry whose bManaged was already false is not removed by OnDestroyObject, so it
            // is dropped here to let the loop advance.
            if (ActiveList.Count > 0 && ActiveList[0] == first) ActiveList.RemoveAt(0);
        }
        ActiveList.Clear();
    }
}
