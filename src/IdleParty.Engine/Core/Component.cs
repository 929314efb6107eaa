using System.Collections;
using System.Reflection;

namespace IdleParty.Engine;

/// <summary>
/// Behaviour attached to a scene object. The host calls, in order: <see cref="OnCreate"/> (once, at the
/// object's first activation), <see cref="OnEnable"/>, <see cref="OnBegin"/> (once, before the first
/// update), then every frame <see cref="OnUpdate"/>, every 50 Hz step <see cref="OnPhysicsStep"/> and
/// <see cref="OnLateUpdate"/>; <see cref="OnDisable"/> when it or its object turns off, and
/// <see cref="OnDestroy"/> at the end. Inactive objects and disabled components get no updates.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _created, _started, _enabledCalled, _destroyed, _startQueued;
    internal LifecycleFlags Flags;

    public SceneObject Object { get; private set; } = null!;
    public Transform Transform => Object.Transform;
    public EngineHost Host => Object.Host;
    public Clock Clock => Object.Host.Clock;
    public RandomSource Random => Object.Host.Random;
    public string Name => Object.Name;
    public bool IsDestroyed => _destroyed || (Object?.IsDestroyed ?? false);
    public bool HasBegun => _started;

    /// <summary>Whether the component wants updates; turning it off calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.Transform.NotifyChanged();
            if (Object is null || !Object.ActiveInHierarchy || !_created || Host.IsConstructing) return;
            if (value) Host.Lifecycle.Activate(this); else Host.Lifecycle.Deactivate(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object.ActiveInHierarchy;

    internal void Attach(SceneObject owner)
    {
        Object = owner;
        Flags = LifecycleFlags.For(GetType());
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnBegin() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnAppPause(bool paused) { }
    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnAppQuit() { }

    /// <summary>Starts a stepwise routine owned by this component; it stops when the object turns inactive.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine is not null) Host.Routines.Stop(routine); }
    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Queues an object for destruction at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Host.Destroy(obj);
    public static void Destroy(Component? component) { if (component?.Object is not null) component.Host.DestroyComponent(component); }

    internal void MarkDestroyed() => _destroyed = true;
}

/// <summary>Which of the per-frame hooks a component type overrides, so the host only calls those.</summary>
internal readonly struct LifecycleFlags
{
    public readonly bool Update, PhysicsStep, LateUpdate, AppEvents;
    /// <summary>The kind arranges its widget's children or sizes its widget (the layout passes ask for
    /// every component of every widget they walk; a field is cheaper than an interface test).</summary>
    public readonly bool LayoutGroup, LayoutSelfController;

    private LifecycleFlags(bool update, bool physics, bool late, bool app, bool group, bool self)
    {
        Update = update; PhysicsStep = physics; LateUpdate = late; AppEvents = app;
        LayoutGroup = group; LayoutSelfController = self;
    }

    private static readonly Dictionary<Type, LifecycleFlags> Cache = new();

    public static LifecycleFlags For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var f)) return f;
            f = new LifecycleFlags(Overrides(type, nameof(Component.OnUpdate)),
                Overrides(type, nameof(Component.OnPhysicsStep)),
                Overrides(type, nameof(Component.OnLateUpdate)),
                Overrides(type, nameof(Component.OnAppPause)) || Overrides(type, nameof(Component.OnAppFocus)) ||
                Overrides(type, nameof(Component.OnAppQuit)),
                typeof(UI.ILayoutGroup).IsAssignableFrom(type),
                typeof(UI.ILayoutSelfController).IsAssignableFrom(type));
            Cache[type] = f;
            return f;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
