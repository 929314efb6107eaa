/*
 * Draws a unit's health bar on the canvas and keeps it over the unit in the world. Build assembles
 * the widget tree for the template that HudManager registers; HudManager then spawns a copy under
 * its own transform, picks the colour with SetSide and binds the unit with InitData. From then on
 * each late update runs Refresh, which reads the unit, the game state and the camera afresh. The
 * bar must already have its parent when InitData runs, because the parent's size is what Refresh
 * uses to place it.
 */
using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Combat;
using IdleParty.Game.Flow;
using IdleParty.Game.Util;

namespace IdleParty.Game.Presentation;

/// <summary>One health bar: follows its unit 1.8 units above its feet and shows its health rate.</summary>
public class HpBar : Component
{
    public static readonly Vector2 Size = new(84, 12);
    public static readonly UiColor HeroFill = UiColor.FromBytes(96, 214, 96);
    public static readonly UiColor EnemyFill = UiColor.FromBytes(232, 72, 60);

    public RectTransform? _rttransform;
    public RectTransform? _canvasRect;
    public CanvasGroup? _canvasGroup;
    public CharacterStats? _characterstats;
    public Image? _forgroundImg;

    public static void Build(SceneObject root)
    {
        var rt = root.WidgetRect();
        rt.SetSize(Size);
        root.AddComponent<CanvasGroup>();
        var back = root.AddChild<Image>("Back");
        back.Color = new UiColor(0.05f, 0.05f, 0.08f, 0.85f);
        back.RaycastTarget = false;
        back.WidgetRect().Stretch(-2, -2, -2, -2);
        var fill = root.AddChild<Image>("Fill");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.Color = HeroFill;
        fill.RaycastTarget = false;
        fill.WidgetRect().Stretch();
        root.AddComponent<HpBar>()._forgroundImg = fill;
    }

    protected override void OnCreate()
    {
        _rttransform = Object.Rect();
        _canvasGroup = Object.GetComponent<CanvasGroup>();
        _forgroundImg ??= Object.GetComponentInChildren<Image>(true);
    }

    public void SetSide(bool enemy)
    {
        if (_forgroundImg is not null) _forgroundImg.Color = enemy ? EnemyFill : HeroFill;
    }

    public void InitData(CharacterStats characterstats)
    {
        _characterstats = characterstats;
        _canvasRect = Transform.Parent as RectTransform;
        Refresh();
    }

    protected override void OnLateUpdate() => Refresh();

    /// <summary>Opacity, place and fill for this frame.</summary>
    public void Refresh()
    {
        // Until InitData has supplied a unit and a RectTransform parent, there is nothing to show
        // and the bar is left as it was.
        if (_rttransform is null || _characterstats is null || _canvasRect is null) return;
        var gm = GameManager.Instance;
        // A body back in the pool is off the field, whatever its health.
        var alive = !_characterstats.IsDestroyed && _characterstats.Object.ActiveInHierarchy && _characterstats.HP > BigInteger.Zero;
        var visible = gm is not null && gm.IsBattleState() && alive;
        // Hiding works through opacity alone; the object stays active, so a later Refresh can show
        // it again.
        if (_canvasGroup is not null) _canvasGroup.Alpha = visible ? 1 : 0;
        var camera = CameraManager.Instance?._camera;
        if (camera is not null && !_characterstats.IsDestroyed)
        {
            // Viewport fractions become offsets from the canvas centre: with v.X = 0.75 and a
            // width of 800, x is 600 - 400 = 200.
            var v = camera.WorldToViewportPoint(_characterstats.Transform.Position + Vector3.UnitY * 1.8f);
            var w = _canvasRect.Width;
            var h = _canvasRect.Height;
            _rttransform.AnchoredPosition = new Vector2(v.X * w - w * 0.5f, v.Y * h - h * 0.5f);
        }
        if (_forgroundImg is not null) _forgroundImg.FillAmount = _characterstats.HpRate();
    }
}
