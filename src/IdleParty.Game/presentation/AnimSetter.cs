/*
 * Swaps the clips of an animator, found among the children when none is set, by wrapping its
 * controller in an override controller once at start.
 */
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;

namespace IdleParty.Game.Presentation;

/// <summary>Replaces the clips of a character's animation controller, one replacement per clip in order.</summary>
public class AnimSetter : Component
{
    public List<AnimationClip> _clips = new();
    public Animator? animator;

    protected override void OnBegin()
    {
        animator ??= Object.GetComponentInChildren<Animator>(true);
        if (animator?.Controller is null) return;
        var over = new AnimatorOverrideController(animator.Controller);
        var originals = animator.Controller.AnimationClips;
        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        // Pairs go by index and stop at the shorter list; a null entry keeps its original clip, so
        // with [null, B] only the second clip changes.
        for (var i = 0; i < originals.Count && i < _clips.Count; i++)
            if (_clips[i] is not null) pairs.Add(new(originals[i], _clips[i]));
        over.ApplyOverrides(pairs);
        animator.Controller = over;
    }
}
