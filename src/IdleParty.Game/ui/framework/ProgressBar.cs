using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Framework;

/// <summary>A bar that fills over time; it shows 1 − progress.</summary>
public class ProgressBar : Component
{
    public float _min, _max, _curValue, _factor;
    public Image? _bar;

    public void SetData(float min, float max)
    {
        _min = min; _max = max;
        _curValue = min; _factor = 0;
    }

    public void Reset() { _curValue = _min; _factor = 0; }

    /// <summary>Advances by dt × speed; true once the value has reached the maximum.</summary>
    public bool DoProgress(float deltaTime, float speed)
    {
        if (_curValue >= _max) return true;
        _curValue += deltaTime * speed;
        _factor = _max == 0 ? 1 : _curValue / _max;
        return false;
    }

    public void AddValue(float value) => _curValue -= value;

    protected override void OnUpdate() { if (_bar != null) _bar.FillAmount = 1 - _factor; }
}
