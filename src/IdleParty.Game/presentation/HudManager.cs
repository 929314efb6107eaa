using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Combat;
using IdleParty.Game.Data;
using IdleParty.Game.Flow;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;

namespace IdleParty.Game.Presentation;

/// <summary>
/// The health bars of the units on the stage, on the widget canvas. Bars are kept by the unit's object
/// name, one map per side; a unit gets one bar however often it is added.
/// </summary>
public class HudManager : Component
{
    public const string STR_HPBAR = "HpBar";

    public static HudManager _intance { get => HostSlot<HudManager>.Get(); set => HostSlot<HudManager>.Set(value); }
    public static HudManager Instance => _intance is { IsDestroyed: false } ? _intance : null;

    public Dictionary<string, HpBar> _pHpbarList = new();
    public Dictionary<string, HpBar> _eHpbarList = new();

    protected override void OnCreate() => _intance = this;

    protected override void OnDestroy()
    {
        if (_intance == this) _intance = null;
    }

    public void AddPlayerHpBar(CharacterStats characterStats) => AddBar(_pHpbarList, characterStats, false);
    public void AddEnemyHpBar(CharacterStats characterStats) => AddBar(_eHpbarList, characterStats, true);
    public void RemovePlayerHpBar(string name) => RemoveBar(_pHpbarList, name);
    public void RemoveEnemyHpBar(string name) => RemoveBar(_eHpbarList, name);
    public bool IsConatainHpBarPlayer(string key) => _pHpbarList.ContainsKey(key);
    public bool IsConatainHpBarEnemy(string key) => _eHpbarList.ContainsKey(key);

    private void AddBar(Dictionary<string, HpBar> map, CharacterStats stats, bool enemy)
    {
        if (stats is null || map.ContainsKey(stats.Name)) return;
        // A pooled body comes back under a new name: a bar it still has under its old name goes first.
        foreach (var stale in map.Where(kv => kv.Value is not null && kv.Value._characterstats == stats).Select(kv => kv.Key).ToList())
            RemoveBar(map, stale);
        var obj = Host.Pool.Spawn(ResourceStore.Join(CommonStaticDatas.RES_UI_MISC, STR_HPBAR), Vector3.Zero, Quaternion.Identity, Transform);
        var bar = obj.GetComponent<HpBar>();
        if (bar is null) { Host.Pool.Despawn(obj); return; }
        bar.SetSide(enemy);
        bar.InitData(stats);
        map[stats.Name] = bar;
    }

    private void RemoveBar(Dictionary<string, HpBar> map, string name)
    {
        if (name is null || !map.Remove(name, out var bar)) return;
        if (bar is not null && bar.Object.IsAlive) Host.Pool.Despawn(bar.Object);
    }

    /// <summary>Registers the bar template (once per process).</summary>
    public static void RegisterTemplates() =>
        ResourceStore.RegisterGlobal(ResourceStore.Join(CommonStaticDatas.RES_UI_MISC, STR_HPBAR), HpBar.Build, () => new RectTransform());
}

/// <summary>One health bar: follows its unit 1.8 units above its feet and shows its health rate.</summary>
public class HpBar : Component
{
    public static readonly Vector2 Size = new(84, 12);
    public static readonly UiColor HeroFill = UiColor.FromBytes(96, 214, 96);
    public static readonly UiColor EnemyFill = UiColor.FromBytes(232, 72, 60);

    public RectTransform _rttransform;
    public RectTransform _canvasRect;
    public CanvasGroup _canvasGroup;
    public CharacterStats _characterstats;
    public Image _forgroundImg;

    public static void Build(SceneObject root)
    {
        var rt = root.Rect();
        rt.SetSize(Size);
        root.AddComponent<CanvasGroup>();
        var back = root.AddChild<Image>("Back");
        back.Color = new UiColor(0.05f, 0.05f, 0.08f, 0.85f);
        back.RaycastTarget = false;
        back.Rect().Stretch(-2, -2, -2, -2);
        var fill = root.AddChild<Image>("Fill");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.Color = HeroFill;
        fill.RaycastTarget = false;
        fill.Rect().Stretch();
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
        if (_rttransform is null || _characterstats is null || _canvasRect is null) return;
        var gm = GameManager.Instance;
        // A body back in the pool is off the field, whatever its health.
        var alive = !_characterstats.IsDestroyed && _characterstats.Object.ActiveInHierarchy && _characterstats.HP > BigInteger.Zero;
        var visible = gm is not null && gm.IsBattleState() && alive;
        if (_canvasGroup is not null) _canvasGroup.Alpha = visible ? 1 : 0;
        var camera = CameraManager.Instance?._camera;
        if (camera is not null && !_characterstats.IsDestroyed)
        {
            var v = camera.WorldToViewportPoint(_characterstats.Transform.Position + Vector3.UnitY * 1.8f);
            var w = _canvasRect.Width;
            var h = _canvasRect.Height;
            _rttransform.AnchoredPosition = new Vector2(v.X * w - w * 0.5f, v.Y * h - h * 0.5f);
        }
        if (_forgroundImg is not null) _forgroundImg.FillAmount = _characterstats.HpRate();
    }
}

/// <summary>How a hit is shown: the text, its colour and its size.</summary>
public readonly record struct HitTextStyle(string Text, Vector4 Color, float FontSize)
{
    public const float NormalSize = 36;
    public const float CriticalSize = 46;

    /// <summary>
    /// "Miss" for a zero or unreadable amount, else the amount's display form; the colour is the last rule
    /// that matches: enemy by default and for enemy targets, hero for player targets, heal, critical.
    /// </summary>
    public static HitTextStyle For(bool aplly, BigInteger amount, bool bCritical, string targetTag, ConfigSetting config)
    {
        config ??= new ConfigSetting();
        var f = amount?.ToFloat() ?? 0f;
        var text = f == 0 || float.IsNaN(f) ? LocalizeText.Get("Miss") : amount.ToDisplay();
        var color = config._hitEnemy;
        if (targetTag == "Enemy") color = config._hitEnemy;
        if (targetTag == "Player") color = config._hitHero;
        if (aplly) color = config._heal;
        if (bCritical) color = config._cri;
        return new HitTextStyle(text, color, bCritical ? CriticalSize : NormalSize);
    }
}
