/*
 * Carries attacks from an attacker to the units they hit, through moving projectiles, hit volumes,
 * simulated throws and a base for skill effects. The attacker is handed in after creation through
 * Init, SetDestoryEvt or SetOwner, and the hit volumes deal no damage without it. On a touch a
 * volume checks the target tag, finds the CharacterController among the touched object's parents,
 * sends the damage and may call back, which is how a Projectile learns that it should return to
 * the pool. ThrowSimulator stands apart: it moves a bullet along a computed arc and reports the
 * landing point.
 */
using System.Collections;
using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Util;

namespace IdleParty.Game.Combat;

/// <summary>A straight projectile: flies along its facing and strikes through its hit volume.</summary>
public class Projectile : Component
{
    // Taken in OnCreate, before the first update.
    public SceneObject _obj = null!;
    public Transform _cachedTrans = null!;
    public ParticleTriggerEvent? m_particleTriggerEvent;
    public bool _isMove = true;
    public float _speed = 5f;

    /// <summary>
    /// Factor of the game speed applied to the flight. Projectiles fly with the battle like every other
    /// moving thing, so at double speed they cover twice the ground per second.
    /// </summary>
    private sealed class Speed { public Func<float> Factor = static () => CombatContext.Current.GameSpeed(); public static Speed Current => HostSlot<Speed>.GetOrAdd(static () => new Speed()); }

    public static Func<float> SpeedFactor
    {
        get => Speed.Current.Factor;
        set => Speed.Current.Factor = value;
    }

    protected override void OnCreate()
    {
        _obj = Object;
        _cachedTrans = Transform;
        m_particleTriggerEvent ??= Object.GetComponentInChildren<ParticleTriggerEvent>(true);
    }

    /// <summary>
    /// OnDestoryCall goes along as the callback, so the hit volume decides when the projectile
    /// returns to the pool. Without a volume nothing is set up and the projectile simply flies on.
    /// </summary>
    public void Init(CharacterController attacker, int skillId) =>
        m_particleTriggerEvent?.Init(attacker, skillId, OnDestoryCall);

    public void OnDestoryCall()
    {
        // Several touches may each invoke the callback, so an object that is no longer alive is
        // not despawned again.
        if (!Object.IsAlive) return;
        Transform.SetParent(null);
        Host.Pool.Despawn(Object);
    }

    protected override void OnUpdate()
    {
        if (!_isMove) return;
        // At speed 5, a frame of 0.02 s and a factor of 2, the step is 5 * 0.02 * 2 = 0.2 units
        // along the facing.
        _cachedTrans.Position += _cachedTrans.Forward * (_speed * Clock.DeltaTime * SpeedFactor());
    }
}

/// <summary>Hit volume of a projectile or a skill effect: a touched opponent takes the skill's hit.</summary>
public class ParticleTriggerEvent : Component, ITriggerListener
{
    public bool CollisionWithDestroy = true;
    public bool isExplosion;
    public float explosionRadius = 1f;
    /// <summary>
    /// Chooses the source of touches: true takes collider entries, false takes particle collisions.
    /// The other kind is ignored, so one contact is not counted through both paths.
    /// </summary>
    public bool _useColliderOnEnter = true;
    public bool _dontDistroy;
    public CharacterController? GameUnit;
    public Action? onDestoryObeject;
    public int _skillId;
    public Transform? _trans;

    protected override void OnCreate() => _trans = Transform;

    /// <summary>
    /// A missing source becomes skill id 0, which OnTouch turns into a damage factor of 1.
    /// </summary>
    public void Init(CharacterController attacker, EffectData? source, Action callback) => Init(attacker, source?._skillId ?? 0, callback);

    public void Init(CharacterController attacker, int skillId, Action callback)
    {
        GameUnit = attacker;
        _skillId = skillId;
        onDestoryObeject = callback;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (_useColliderOnEnter) OnTouch(other.Object);
    }

    public void OnTriggerExit(Collider other) { }

    /// <summary>A particle of the volume touched an object (particle collision).</summary>
    public void OnParticleCollision(SceneObject other)
    {
        if (!_useColliderOnEnter) OnTouch(other);
    }

    private void OnTouch(SceneObject other)
    {
        // With no attacker there is neither a target tag nor a damage source, so the first touch
        // by anything switches the volume off and returns it to the pool, unless _dontDistroy
        // keeps it.
        if (GameUnit is null)
        {
            if (_trans is not null && !_dontDistroy && Object.IsAlive)
            {
                Object.SetActive(false);
                Host.Pool.Despawn(Object);
            }
            return;
        }
        if (!UnitTargeting.IsTargetCompareTag(other, GameUnit._targetTag)) return;
        var v = _skillId == 0 ? 1f : CombatContext.Current.TotalSkillValue(_skillId).ToFloat();
        if (isExplosion)
        {
            var world = Host.GetSystem<PhysicsWorld>();
            var hit = new List<CharacterController>();
            // The sphere starts at the volume and travels its own radius forward: with radius 1
            // the sweep spans 1 unit behind the volume and 2 ahead. The Contains test makes a unit
            // with several colliders count once.
            if (world is not null)
                foreach (var h in world.SphereCastAll(Transform.Position, explosionRadius, Transform.Forward, explosionRadius, GameUnit._targetLayerMask))
                {
                    var u = h.Object.GetComponentInParent<CharacterController>();
                    if (u is not null && !hit.Contains(u)) hit.Add(u);
                }
            // Units are gathered first and struck afterwards, so what a hit does to a unit cannot
            // disturb the walk over the sweep's results.
            foreach (var u in hit) UnitTargeting.SendDamage(GameUnit, u, v);
        }
        else
        {
            var unit = other.GetComponentInParent<CharacterController>();
            if (unit is not null) UnitTargeting.SendDamage(GameUnit, unit, v);
        }
        // This runs even if no controller was found, since a matching tag alone is enough to use
        // the volume up.
        if (CollisionWithDestroy) onDestoryObeject?.Invoke();
    }
}

/// <summary>Collider hit volume of an effect; its damage grows with the player's level of the effect's skill.</summary>
public class HitTrigger : Component, ITriggerListener
{
    public CharacterController? GameUnit;
    public Action? _onDestroyObject;
    public EffectData? _source;
    /// <summary>Player's level of a skill (the battle reads the player record through the context).</summary>
    private sealed class Level { public Func<int, int> Of = static id => CombatContext.Current.LoadActive(id).Level; public static Level Current => HostSlot<Level>.GetOrAdd(static () => new Level()); }

    public static Func<int, int> SkillLevel
    {
        get => Level.Current.Of;
        set => Level.Current.Of = value;
    }

    /// <summary>
    /// Arms the volume: until this is called GameUnit is null and OnTriggerEnter ignores touches.
    /// </summary>
    public void SetDestoryEvt(CharacterController unit, EffectData? source, Action callback)
    {
        GameUnit = unit;
        _source = source;
        _onDestroyObject = callback;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (GameUnit is null) return;
        if (!UnitTargeting.IsTargetCompareTag(other.Object, GameUnit._targetTag)) return;
        var unit = other.Object.GetComponentInParent<CharacterController>();
        if (unit is null) return;
        var d = GameUnit.GetDamage(GameUnit, unit, out var crit, out _);
        var row = _source is null ? null : CombatContext.FindActive(_source._skillId);
        // The damage is multiplied by 1 + f. A value_Level of 0.1 at skill level 5 gives f = 0.5
        // and a factor of 1.5; with no skill row f is 1 and the factor 2.
        var f = row is not null ? row.value_Level * SkillLevel(row.nId) : 1f;
        // In big numbers: a float of the damage would stop at 2147483647.
        var damage = d * new BigInteger((double)(1 + f));
        CombatContext.Current.DisplayDamage(false, damage, crit, unit);
        unit.Interactable?.SetDamage(damage, false);
        // No flag guards this call, unlike in the other hit volumes: each accepted hit reports
        // back.
        _onDestroyObject?.Invoke();
    }

    public void OnTriggerExit(Collider other) { }
}

/// <summary>
/// Makes a trigger sphere that follows the first live particle of a particle source, so a flying
/// particle can strike. The sphere is active only while some particle lives.
/// </summary>
public class ParticleTrigger : Component
{
    public SceneObject? colliderObject;
    public SphereCollider? sc;
    public ColliderInfo? ci;
    public SceneObject? _createHitEft;
    public string _createHitEftName = "";
    public float colliderRadius = 0.5f;
    public Vector3 offset;
    public string[] targetGroup = Array.Empty<string>();
    public bool collisionWithDestroy = true;
    public int soundIndex;
    /// <summary>Positions of the live particles (the particle system of the effect fills it).</summary>
    public Func<IReadOnlyList<Vector3>> particles = () => Array.Empty<Vector3>();
    /// <summary>Stops emitting and clears the particles.</summary>
    public Action ParticleStop = () => { };

    protected override void OnEnable()
    {
        // The collider object is built once and reused on later enables. After that only the
        // radius is refreshed, in OnLateUpdate; newly assigned values of targetGroup,
        // collisionWithDestroy, soundIndex or _createHitEftName do not reach it.
        if (colliderObject is not null) return;
        colliderObject = Host.CreateObject("ParticleCollider", Transform);
        colliderObject.Layer = Object.Layer;
        sc = colliderObject.AddComponent<SphereCollider>();
        sc.IsTrigger = true;
        sc.Radius = colliderRadius;
        ci = colliderObject.AddComponent<ColliderInfo>();
        ci.TargetGroup = targetGroup;
        ci.CollisionWithDestroy = collisionWithDestroy;
        ci.SoundIndex = soundIndex;
        ci._createHitEft = _createHitEftName;
        // The lambda reads ParticleStop when it is called, so a handler assigned after this point
        // is still the one that runs.
        ci.ParticleStopDelegate = () => ParticleStop();
    }

    protected override void OnLateUpdate()
    {
        if (colliderObject is null || sc is null) return;
        sc.Radius = colliderRadius;
        var live = particles();
        var on = live.Count > 0;
        // SetActive is called only when the state changes, not on every frame.
        if (colliderObject.ActiveSelf != on) colliderObject.SetActive(on);
        if (on) colliderObject.Transform.Position = live[0] + offset;
    }

    protected override void OnDisable()
    {
        // Dropping the attacker disarms the sphere; after the next enable it strikes nothing until
        // SetDestoryEvt supplies a new one.
        if (ci is not null) ci.GameUnit = null;
    }

    public void SetDestoryEvt(CharacterController attacker, EffectData? source, Action callback)
    {
        if (ci is null) OnEnable();
        // OnEnable makes the hit volume when there is none.
        var hit = ci!;
        hit.GameUnit = attacker;
        hit._source = source;
        hit.onDestoryObeject = callback;
    }
}

/// <summary>Hit volume on the sphere of a <see cref="ParticleTrigger"/>.</summary>
public class ColliderInfo : Component, ITriggerListener
{
    public string[] TargetGroup = Array.Empty<string>();
    public CharacterController? GameUnit;
    public bool CollisionWithDestroy = true;
    public int SoundIndex;
    public Action? ParticleStopDelegate;
    public Action? onDestoryObeject;
    public string _createHitEft = "";
    public EffectData? _source;

    public void OnTriggerEnter(Collider other)
    {
        if (GameUnit is null) return;
        if (!UnitTargeting.IsTargetCompareTag(other.Object, GameUnit._targetTag)) return;
        var unit = other.Object.GetComponentInParent<CharacterController>();
        if (unit is null) return;
        var d = GameUnit.GetDamage(GameUnit, unit, out var crit, out _);
        // Without a source the factor is one. The skill value stays a BigInteger here, whereas
        // ParticleTriggerEvent narrows it to a float.
        var v = _source is null ? BigInteger.One : CombatContext.Current.TotalSkillValue(_source._skillId);
        var damage = d * v;
        CombatContext.Current.DisplayDamage(false, damage, crit, unit);
        unit.Interactable?.SetDamage(damage, false);
        if (!string.IsNullOrEmpty(_createHitEft))
        {
            // The hit effect appears at the struck unit and receives the same attacker and source
            // as this volume. SpawnEffect may yield null, and then there is nothing to initialise.
            var fx = GameUnit.SpawnEffect(_createHitEft, unit.Transform.Position, Quaternion.Identity);
            if (fx is not null) CombatContext.Current.InitEffect(fx, GameUnit, _source);
        }
        if (CollisionWithDestroy) onDestoryObeject?.Invoke();
    }

    public void OnTriggerExit(Collider other) { }
}

/// <summary>A parabolic throw from a start to an end point, ending with a landing effect.</summary>
public class ThrowSimulator : Component
{
    public Transform? bullet;
    public float tx, ty, tz;
    public float elapsed_time;
    public Vector3 start_pos, end_pos;
    public float g = 20f;
    public float max_height = 4f;
    public float dat;
    public Routine? co_ShootImpl;
    public int Effect;

    /// <summary>False when the throw was refused (the end lies more than 9 above the start).</summary>
    public bool Shoot(Transform bullet, Vector3 s, Vector3 e, Action<int, Vector3> onComplete)
    {
        this.bullet = bullet;
        start_pos = s;
        end_pos = e;
        bullet.Position = s;
        var dy = e.Y - s.Y;
        var h = max_height;
        // An end point above the peak could not be reached, so the peak is raised to it: with
        // max_height 4 and a rise of 6 the throw peaks at 6. The raised value stays in max_height
        // for later throws.
        if (dy > h)
        {
            if (dy > 9)
            {
                Debug.Log("ThrowSimulator::Shoot - error");
                return false;
            }
            max_height = h = dy;
        }
        // vy is the launch speed that peaks at height h, and dat is the moment the falling bullet
        // passes the end height. With g 20, h 4 and a level throw, vy is the root of 160, about
        // 12.65, and dat about 1.26 s. When dy equals h the inner term is zero, and Max keeps a
        // rounding error from putting a negative number under the root.
        var vy = MathF.Sqrt(2 * g * h);
        dat = (vy + MathF.Sqrt(MathF.Max(0, vy * vy - 2 * g * dy))) / g;
        tx = (e.X - s.X) / dat;
        tz = (e.Z - s.Z) / dat;
        ty = vy;
        elapsed_time = 0;
        // Two running routines would both advance the shared elapsed_time, so the earlier throw is
        // stopped first; its onComplete is then not called.
        if (co_ShootImpl is not null) StopRoutine(co_ShootImpl);
        co_ShootImpl = StartRoutine(ShootImpl(onComplete));
        return true;
    }

    private IEnumerator ShootImpl(Action<int, Vector3> onComplete)
    {
        // Shoot hands the bullet over before it starts this routine.
        var bullet = this.bullet!;
        while (elapsed_time < dat)
        {
            yield return null;
            // Flight time follows the game speed: at speed 2 an arc with a dat of 1.26 takes about
            // 0.63 s of clock time.
            elapsed_time += Clock.DeltaTime * CombatContext.Current.GameSpeed();
            var t = elapsed_time;
            var p = new Vector3(start_pos.X + tx * t, start_pos.Y + ty * t - 0.5f * g * t * t, start_pos.Z + tz * t);
            // The bullet is turned before it is moved, so it faces along the coming step. A step
            // shorter than about 0.00001 gives no usable direction and leaves the facing alone.
            if (Vector3.DistanceSquared(p, bullet.Position) > 1e-10f) bullet.LookAt(p);
            bullet.Position = p;
        }
        if (onComplete is not null)
        {
            // The last step can overshoot dat, so the callback gets the exact end_pos, not the
            // bullet's position. Effect must be read here, before it is reset below. Without a
            // callback the object is not despawned.
            onComplete(Effect, end_pos);
            Host.Pool.Despawn(Object);
        }
        Effect = 0;
        co_ShootImpl = null;
    }
}

/// <summary>Base of unit-specific skill effects; the owner is the unit that placed the effect.</summary>
public class SkillEffect : Component
{
    public CharacterController? _owner;
    public EffectData? _source;
    public Transform? _trans;

    protected override void OnBegin() => _trans = Transform;

    /// <summary>
    /// The effects that strike from a routine read Owner only after their first wait, so this may
    /// be called after the effect has been enabled.
    /// </summary>
    public void SetOwner(CharacterController owner, EffectData? source)
    {
        _owner = owner;
        _source = source;
    }

    public CharacterController? Owner => _owner;

    public virtual void OnTrigger() { }
    public virtual void OnTrigger(int targetLayer) { }
    public virtual void OnTrigger(CharacterController unit) { }

    /// <summary>
    /// Returns each unit once, in the order the cast reports it, however many of its colliders were
    /// met. Hits without a controller among their parents are dropped, and with no physics world
    /// the list is empty, so callers can loop over it unchecked.
    /// </summary>
    protected List<CharacterController> Sweep(Vector3 from, Vector3 dir, float radius, float distance, int mask, bool includeTriggers = true)
    {
        var result = new List<CharacterController>();
        var world = Host.GetSystem<PhysicsWorld>();
        if (world is null) return result;
        foreach (var h in world.SphereCastAll(from, radius, dir, distance, mask, includeTriggers))
        {
            var u = h.Object.GetComponentInParent<CharacterController>();
            if (u is not null && !result.Contains(u)) result.Add(u);
        }
        return result;
    }
}
