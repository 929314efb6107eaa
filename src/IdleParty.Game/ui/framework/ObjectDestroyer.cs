/*
 * Starts a wait each time the object is enabled and then invokes the listed actions. The timer
 * itself removes nothing: the object goes only when DoDestory is called, for instance by one of
 * those actions.
 */
using System.Collections;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>After a time on every activation, runs its events; <see cref="DoDestory"/> pools or hides the object.</summary>
public class ObjectDestroyer : Component
{
    public enum Type { Destory = 0, Disable = 1 }
    public const string STR_Event = "DoEvent";
    public Type _type;
    public List<Action> eventSystems = new();
    public float _duration;
    public SceneObject _go => Object;

    protected override void OnEnable() => StartRoutine(Later());

    private IEnumerator Later()
    {
        yield return new WaitSeconds(_duration);
        // Loops over a copy, so an action may change the list while it runs.
        foreach (var e in eventSystems.ToArray()) e?.Invoke();
    }

    public void DoDestory()
    {
        if (_type == Type.Destory)
        {
            if (Transform.Parent != null) Transform.SetParent(null, false);
            Host.Pool.Despawn(_go);
        }
        else _go.SetActive(false);
    }
}
