using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// A currency label that counts up to a larger amount instead of jumping to it (a quarter of a second, real
/// time, easing out), so a payout reads as coins arriving. A smaller amount (a purchase) is shown at once:
/// a price paid should not seem to linger in the purse.
/// </summary>
public sealed class CountUpText : Component
{
    public const float Seconds = 0.25f;
    private static readonly BigInteger Steps = new(1000);

    private UiText? _text;
    private BigInteger _from, _to;
    private float _t = 1f;
    private bool _known;

    protected override void OnCreate() => _text = Object.GetComponent<UiText>();

    /// <summary>The amount the label is heading for (or showing, once it has arrived).</summary>
    public BigInteger Target => _to;

    /// <summary>Shows an amount: counted up to from the one on show when larger, at once otherwise.</summary>
    public void Show(BigInteger value)
    {
        _text ??= Object.GetComponent<UiText>();
        if (_known && value == _to) return;
        var from = _known ? Current() : value;
        _known = true;
        _to = value;
        if (!Object.ActiveInHierarchy || value < from || value == from) { _t = 1f; Write(value); return; }
        _from = from;
        _t = 0f;
    }

    private BigInteger Current()
    {
        if (_t >= 1f) return _to;
        var e = 1 - (1 - _t) * (1 - _t);
        return _from + (_to - _from) * new BigInteger((int)(e * 1000)) / Steps;
    }

    private void Write(BigInteger v) { if (_text is not null) _text.Text = v.ToDisplay(); }

    protected override void OnDisable()
    {
        if (_t < 1f) { _t = 1f; Write(_to); }
    }

    protected override void OnUpdate()
    {
        if (_t >= 1f) return;
        _t = MathF.Min(1f, _t + Host.Clock.UnscaledDeltaTime / Seconds);
        Write(Current());
    }
}
