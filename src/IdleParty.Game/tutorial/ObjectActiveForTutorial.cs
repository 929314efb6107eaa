using IdleParty.Engine;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Tutorial;

/// <summary>Shows its target only once the saved tutorial sequence has reached <see cref="m_sequence"/> (so a feature appears with its tutorial).</summary>
public class ObjectActiveForTutorial : Component
{
    public int m_sequence;
    public SceneObject? m_target;
    private Subscription? _subscription;

    protected override void OnCreate() => _subscription = GameManager._updateTutorialDel.Listen(Refresh);

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    public void Refresh()
    {
        if (IsDestroyed || m_target is null || m_target.IsDestroyed) return;
        m_target.SetActive(OperationalDataManager.Instance.GetTutorialSequence() >= m_sequence);
    }

    /// <summary>Puts the rule on a screen template: <paramref name="holder"/> (always active) shows <paramref name="target"/> from the sequence on.</summary>
    public static ObjectActiveForTutorial From(SceneObject holder, SceneObject target, int sequence)
    {
        var rule = holder.AddComponent<ObjectActiveForTutorial>();
        rule.m_sequence = sequence;
        rule.m_target = target;
        return rule;
    }
}
