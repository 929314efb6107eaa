namespace IdleParty.Game.Localization;

/// <summary>
/// Types a label's text out character by character over <see cref="m_duration"/> seconds of game time.
/// <see cref="Play"/> is a stepwise routine: each yielded value is the wait, in game seconds, before the next step
/// (the routine runner feeds it to the cached waits, which follow the game speed).
/// </summary>
public class ReadText
{
    public float m_duration = 2f;

    /// <summary>Not read.</summary>
    public object? label01;

    private IRevealTextTarget? _label;

    public IRevealTextTarget? Label => _label;

    /// <summary>Creation: remember the own label and give it the running-text layout.</summary>
    public void Awake(IRevealTextTarget? ownLabel)
    {
        _label = ownLabel;
        _label?.UseWrappedTopLeftLayout();
    }

    /// <summary>The routine started each time the component is enabled.</summary>
    public IEnumerator<float> Play()
    {
        if (_label == null) yield break;
        _label.RefreshLayout();
        var n = _label.Text?.Length ?? 0;
        if (n == 0) yield break;
        var delay = m_duration / n;
        for (int k = 1; k <= n; k++)
        {
            _label.MaxVisibleCharacters = k;
            yield return delay;
        }
    }
}
