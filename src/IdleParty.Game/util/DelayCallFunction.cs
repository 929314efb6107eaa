using System.Collections;
using IdleParty.Engine;

namespace IdleParty.Game.Util;

/// <summary>
/// Fires an event after a first delay and then once more after a second delay, or repeatedly while its
/// object stays active. Delays follow the battle's speed: they are template values (copied as defaults
/// at creation) times the game-speed ratio, restarted on every enable.
/// </summary>
public class DelayCallFunction : Component
{
    public myEvent _event = new();
    /// <summary>Effective delays in seconds (set in the template; scaled by the game-speed ratio while running).</summary>
    public float _delayTime;
    public float _firstDelayTime;
    public bool _isLoop;
    public bool _firstCall;

    /// <summary>The template values, copied at creation.</summary>
    public float _defaultDelayTime;
    public float _defaultFirstDelayTime;

    protected override void OnCreate()
    {
        _defaultDelayTime = _delayTime;
        _defaultFirstDelayTime = _firstDelayTime;
    }

    protected override void OnEnable()
    {
        Rescale();
        StartRoutine(Run());
    }

    // The delay of each wait is the template value times the ratio at the time of waiting, so a speed
    // change during the loop applies from the next wait, and the ratio is applied exactly once.
    private void Rescale()
    {
        var ratio = GameSpeed.Ratio;
        _delayTime = _defaultDelayTime * ratio;
        _firstDelayTime = _defaultFirstDelayTime * ratio;
    }

    private IEnumerator Run()
    {
        yield return YieldInstructionCache.WaitForSeconds(_firstDelayTime);
        if (_firstCall) _event.Invoke();

        if (!_isLoop)
        {
            Rescale();
            yield return YieldInstructionCache.WaitForSeconds(_delayTime);
            _event.Invoke();
            yield break;
        }

        while (true)
        {
            Rescale();
            yield return YieldInstructionCache.WaitForSeconds(_delayTime);
            _event.Invoke();
            if (!Object.ActiveInHierarchy) yield break;
        }
    }
}
