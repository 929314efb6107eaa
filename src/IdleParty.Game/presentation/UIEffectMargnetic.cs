using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Game.Util;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;

namespace IdleParty.Game.Presentation;

/// <summary>
/// The coins of a slain enemy: after a short delay its particles fly to the slime and, once they have
/// all arrived, pay their gold. An effect that outlives its duration is taken back and pays nothing.
/// </summary>
public class UIEffectMargnetic : Component
{
    public Action? _moveBeginEvent;
    public Transform? _attractorTransform;
    public float _power = 1f;
    public float _delay = 0.35f;
    public float _duration = 3f;
    public ParticleSystem? _particleSystem;
    /// <summary>Pays the coins (the player-data facade's gold).</summary>
    public Action<BigInteger>? _finishAction;
    public BigInteger _coin = new();
    public float _startTime;
    public Particle[] _particles = new Particle[1000];
    public bool _callMoveBiginEvent;

    private sealed class Paid { public long Count; public static Paid Current => HostSlot<Paid>.GetOrAdd(static () => new Paid()); }

    /// <summary>Gold paid by coin effects so far on the current host (diagnostics and tests).</summary>
    public static long PaidCount
    {
        get => Paid.Current.Count;
        private set => Paid.Current.Count = value;
    }

    private bool _done;
    private bool _sawParticles;

    protected override void OnCreate()
    {
        _particleSystem ??= Object.GetComponentInChildren<ParticleSystem>(true);
        _finishAction = coin => OperationalDataManager.Instance.AddGold(coin);
    }

    protected override void OnEnable()
    {
        _startTime = (float)Clock.RealtimeSinceStartup;
        _done = false;
        _sawParticles = false;
    }

    public void SetTarget(Transform? target, BigInteger coin, Action? moveBeginEvent)
    {
        _attractorTransform = target;
        _coin = coin;
        _moveBeginEvent = moveBeginEvent;
        _callMoveBiginEvent = false;
        _done = false;
        // The coins live and fall with the battle's speed, like the attractor's delay and time limit.
        if (_particleSystem is not null) _particleSystem.SimulationSpeed = GameManager.Instance?._gameSpeed ?? 1f;
    }

    protected override void OnLateUpdate()
    {
        if (_done || _particleSystem is null) return;
        var s = GameManager.Instance?._gameSpeed ?? 1f;
        var delay = s == 0 ? 0 : _delay / s;
        var duration = s == 0 ? 0 : _duration / s;
        var elapsed = (float)(Clock.RealtimeSinceStartup - _startTime);
        if (elapsed < delay) return;
        if (!_callMoveBiginEvent)
        {
            _callMoveBiginEvent = true;
            _moveBeginEvent?.Invoke();
        }
        if (elapsed > duration)
        {
            Finish(false);
            return;
        }
        var target = _attractorTransform is { Object.IsAlive: true } ? _attractorTransform.Position : Transform.Position;
        var count = _particleSystem.GetParticles(_particles);
        if (count > 0) _sawParticles = true;
        else if (!_sawParticles) return;
        var dt = Clock.DeltaTime;
        var allArrived = true;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref _particles[i];
            var remaining = MathF.Max(p.RemainingLifetime, 1e-4f);
            p.Position += (target - p.Position) / remaining * (dt * _power * s);
            if (p.Position != target) allArrived = false;
        }
        _particleSystem.SetParticles(_particles, count);
        if (count == 0 || allArrived) Finish(true);
    }

    private void Finish(bool pay)
    {
        _done = true;
        if (pay)
        {
            PaidCount++;
            _finishAction?.Invoke(_coin);
        }
        Host.Pool.Despawn(Object);
    }
}
