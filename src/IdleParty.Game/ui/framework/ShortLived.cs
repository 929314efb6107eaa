using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Framework;

/// <summary>A one-line message that fades out by itself, then returns to the pool.</summary>
public class Toast : Component
{
    public UiText? content;
    public CanvasGroup? canvasGroup;
    /// <summary>The fade: how long the toast stays before fading and how long the fade takes.</summary>
    public float holdSeconds = 1.2f;
    public float fadeSeconds = 0.5f;
    public Tween? ta;
    public bool _onDimmer;

    protected override void OnCreate() => Bind();

    // Also from SetText: a toast shown under a switched-off screen has not been created yet.
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(canvasGroup))]
    private void Bind()
    {
        content ??= Object.GetComponentInChildren<UiText>(true);
        canvasGroup ??= Object.GetOrAddComponent<CanvasGroup>();
    }

    // A text given while the toast was hidden (spawned under a switched-off layer) is kept when it shows.
    private bool _keepText;

    protected override void OnEnable()
    {
        Bind();
        canvasGroup.Alpha = 1f;
        if (content != null && !_keepText) content.Text = "";
        _keepText = false;
    }

    public void SetText(string text, bool onDimmer)
    {
        Bind();
        _keepText = !IsActiveAndEnabled;
        _onDimmer = onDimmer;
        if (onDimmer) UiDimmer.Current?.OnActive();
        if (content != null)
        {
            content.Text = text ?? "";
            content.FontKey = UiFonts.CurrentFontKey;
        }
        ta?.Kill();
        canvasGroup.Alpha = 1f;
        ta = Tweens.Fade(canvasGroup, 1f, 0f, fadeSeconds).SetDelay(holdSeconds).SetEase(Ease.InQuad).SetUpdate(true)
            .OnComplete(DestroyThis);
    }

    public void DestroyThis()
    {
        ta?.Kill();
        ta = null;
        Host.Pool.Despawn(Object);
        if (_onDimmer)
        {
            _onDimmer = false;
            UiDimmer.Current?.OffActive();
        }
    }
}

/// <summary>A floating number (damage, heal) that rises, fades and returns to the pool.</summary>
public class PopText : Component
{
    public const string STR_Destroy = "Destory";
    public UiText? _textMesh;
    public object? _animEnvetSender;
    public object? _animator;
    public float riseDistance = 70f;
    public float seconds = 1.2f;
    private Tween? _tween;

    private Vector3 _restPos;

    protected override void OnCreate()
    {
        _textMesh ??= Object.GetComponentInChildren<UiText>(true);
        // Where the text sits before it rises; a reused number starts from here again, not from where its last rise ended.
        if (_textMesh is not null && _textMesh.Transform != Transform) _restPos = _textMesh.Transform.LocalPosition;
    }

    // What the rise moves and fades, as of the last spawn.
    private Transform? _riseChild;
    private Vector3 _riseBase;
    private CanvasGroup? _riseGroup;

    protected override void OnEnable()
    {
        // The rise restarts from its first frame on every spawn; its end plays the "Destory" event.
        _tween?.Kill();
        var child = _textMesh?.Transform ?? Transform;
        var basePos = child == Transform ? Vector3.Zero : _restPos;
        if (child != Transform) child.LocalPosition = basePos;
        var group = Object.GetOrAddComponent<CanvasGroup>();
        group.Alpha = 1;
        _riseChild = child;
        _riseBase = basePos;
        _riseGroup = group;
        // A number shown again plays its own tween once more: many are shown a second, and a new tween
        // with its callbacks for each was most of what a hit allocated.
        if (_tween is not null && _tween.Duration == Math.Max(0, seconds))
        {
            _tween.Restart();
            return;
        }
        _tween = Tweens.Float(Object, 0, 1, seconds, Rise).SetEase(Ease.Linear).OnComplete(() => OnAnimationEvent(STR_Destroy));
    }

    // The rise eases out while the fade follows plain time, so the number stays readable for most of its life.
    private void Rise(float t)
    {
        var rise = 1 - (1 - t) * (1 - t) * (1 - t);
        if (_riseChild is not null && _riseChild != Transform) _riseChild.LocalPosition = _riseBase + new Vector3(0, riseDistance * rise, 0);
        if (_riseGroup is not null) _riseGroup.Alpha = t < 0.7f ? 1 : 1 - (t - 0.7f) / 0.3f;
    }

    /// <summary>Relays a named animation event.</summary>
    public void OnAnimationEvent(string name) { if (name == STR_Destroy) Destory(); }

    public void SetText(string text, UiColor color, int size)
    {
        if (_textMesh == null) return;
        _textMesh.Text = text;
        _textMesh.Color = color;
        _textMesh.FontSize = size;
        _textMesh.FontKey = UiFonts.CurrentFontKey;
    }

    public void Destory()
    {
        _tween?.Kill();
        Host.Pool.Despawn(Object);
    }
}

/// <summary>Shows the touch effect where the screen was tapped, over everything.</summary>
public class TouchReaction : Component
{
    public Transform? _myTrans;
    public string Fx_UI_Touch = "Fx_UI_Touch";
    public float width, height;
    private RectTransform? __canvasRect;
    public RectTransform? _canvasRect => __canvasRect ??= Object.GetComponentInParent<Canvas>()?.RectTransform;
    public const string EffectFolder = "01_Prefab/Effect/";

    protected override void OnCreate()
    {
        _myTrans ??= Transform;
        var s = UiSystem.Of(Host).ScreenSize;
        width = s.X / 2; height = s.Y / 2;
    }

    protected override void OnUpdate()
    {
        var input = Host.Input;
        if (!input.PointerPressed) return;
        var path = ResourceStore.Join(EffectFolder, Fx_UI_Touch);
        if (!Host.Resources.HasTemplate(path) || _canvasRect == null) return;
        var screen = UiSystem.Of(Host).ScreenSize;
        var vx = input.PointerPosition.X / screen.X;
        var vy = 1f - input.PointerPosition.Y / screen.Y; // viewport points run from the bottom
        var fx = Host.Pool.Spawn(EffectFolder, Fx_UI_Touch, _myTrans);
        var size = _canvasRect.Size;
        if (fx.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(vx * size.X - size.X / 2, vy * size.Y - size.Y / 2);
        fx.Transform.LocalScale = Vector3.One;
        fx.Transform.SetAsLastSibling();
    }
}

/// <summary>The default touch effect: a ring that widens and fades.</summary>
public class UiTouchRing : Component, IPoolable
{
    public void OnSpawned()
    {
        var img = Object.GetComponent<Image>();
        Tweens.Scale(Transform, new Vector3(0.3f), new Vector3(1.2f), 0.35f).SetEase(Ease.OutCubic).SetUpdate(true);
        if (img != null) Tweens.Fade(img, 0.9f, 0f, 0.35f).SetUpdate(true).OnComplete(() => Host.Pool.Despawn(Object));
    }

    public void OnDespawned() => TweenRunner.Of(Host).Kill(Object);
}
