using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Combat;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Presentation;

/// <summary>
/// The stage's own overlay while no battle page is open: the stage number, the gold, the warp banner and
/// the hit numbers over the units. The battle page takes these over when it exists.
/// </summary>
public class StageHud : Component
{
    private static StageHud? _instance { get => HostSlot<StageHud>.Get(); set => HostSlot<StageHud>.Set(value); }
    public static StageHud? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public const float HitTextLife = 0.8f;
    public const int MaxHitTexts = 48;

    // The bar and the warp counter are built in OnCreate, before anything binds or updates.
    public UiText _stageLabel = null!;
    public UiText _goldLabel = null!;
    public WarpUI _warp = null!;
    public UiText _warpLabel = null!;

    private readonly List<(UiText Text, float Age, Vector3 World, float Drift)> _hits = new();
    private readonly Stack<UiText> _freeHits = new();
    private GameManager? _gm;

    /// <summary>Hit numbers raised so far (tests).</summary>
    public int HitTextCount { get; private set; }
    /// <summary>The last hit shown (tests).</summary>
    public HitTextStyle LastHit { get; private set; }

    protected override void OnCreate()
    {
        _instance = this;
        var top = Object.AddChild<Image>("TopBar");
        top.Color = new UiColor(0.05f, 0.06f, 0.1f, 0.55f);
        top.RaycastTarget = false;
        top.WidgetRect().Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(680, 96));
        _stageLabel = Label(top.Object, "Stage", new Vector2(0f, 0.5f), new Vector2(24, 0), 44, TextAnchor.MiddleLeft);
        _goldLabel = Label(top.Object, "Gold", new Vector2(1f, 0.5f), new Vector2(-24, 0), 40, TextAnchor.MiddleRight);
        _goldLabel.Color = UiColor.FromBytes(255, 214, 90);

        var front = Object.AddChild("FrontWarp");
        front.WidgetRect().Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(520, 140));
        var back = front.AddComponent<Image>();
        back.Color = new UiColor(0.1f, 0.2f, 0.45f, 0.75f);
        back.RaycastTarget = false;
        _warpLabel = Label(front, "Count", new Vector2(0.5f, 0.5f), Vector2.Zero, 84, TextAnchor.MiddleCenter);
        _warp = front.AddComponent<WarpUI>();
        _warp.ShowCountWith(text => _warpLabel.Text = text);
        front.SetActive(false);
    }

    private readonly Subscriptions _subscriptions = new();

    protected override void OnDestroy()
    {
        _subscriptions.Dispose();
        if (_instance == this) _instance = null;
    }

    private static UiText Label(SceneObject parent, string name, Vector2 anchor, Vector2 pos, float size, TextAnchor align)
    {
        var t = parent.AddChild<UiText>(name);
        t.WidgetRect().Place(anchor, pos, new Vector2(400, 80));
        t.FontSize = size;
        t.Alignment = align;
        t.Wrap = false;
        t.Outline = 2;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>Listens to the stage loop and the player's gold.</summary>
    public void Bind(GameManager gm)
    {
        _gm = gm;
        _subscriptions.Add(gm._updateStageDel.Listen(stage => _stageLabel.Text = "Stage " + stage.ToDisplay()));
        _subscriptions.Add(PlayerListeners.Current._updateGoldDel.Listen(gold => _goldLabel.Text = gold.ToDisplay()));
    }

    /// <summary>The warp banner counts from the first stage to the second.</summary>
    public void ShowWarp(int start, int end) => _warp.DoWarp(start, end);

    protected override void OnUpdate()
    {
        if (_gm is not null && string.IsNullOrEmpty(_stageLabel.Text)) _stageLabel.Text = "Stage " + _gm.m_stage;
        if (OperationalDataManager.Instance is { } player) _goldLabel.Text = player.GetGold().ToDisplay();
    }

    /// <summary>A floating number over a unit (a "Miss" for a hit that did nothing).</summary>
    public void DisplayDamage(bool aplly, BigInteger amount, bool bCritical, CharacterController target)
    {
        if (target is null) return;
        var style = HitTextStyle.For(aplly, amount, bCritical, target.Object.Tag, CommonFuncData.configSetting);
        LastHit = style;
        HitTextCount++;
        if (_hits.Count >= MaxHitTexts) Recycle(0);
        var text = _freeHits.Count > 0 ? _freeHits.Pop() : NewHitText();
        text.Object.SetActive(true);
        text.Text = style.Text;
        text.FontSize = style.FontSize;
        text.Color = new UiColor(style.Color.X, style.Color.Y, style.Color.Z, style.Color.W);
        var jitter = new Vector3(Random.Range(-0.4f, 0.4f), Random.Range(0f, 0.5f), 0);
        // Numbers fan out to alternate sides as they rise, so a burst of hits on one enemy reads as many.
        var drift = (HitTextCount % 2 == 0 ? 1f : -1f) * Random.Range(30f, 90f);
        _hits.Add((text, 0, target.Transform.Position + Vector3.UnitY * 2f + jitter, drift));
        Place(text, _hits[^1].World, 0, drift);
    }

    private UiText NewHitText()
    {
        var t = Object.AddChild<UiText>("PopText");
        t.WidgetRect().SetSize(new Vector2(240, 60));
        t.Wrap = false;
        t.Outline = 2.5f;
        t.RaycastTarget = false;
        return t;
    }

    private void Recycle(int i)
    {
        var t = _hits[i].Text;
        _hits.RemoveAt(i);
        t.Object.SetActive(false);
        _freeHits.Push(t);
    }

    /// <summary>How long a new number stays swollen before it settles to its size.</summary>
    public const float HitPopSeconds = 0.12f;

    private void Place(UiText text, Vector3 world, float age, float drift)
    {
        var camera = CameraManager.Instance?._camera;
        var rect = Object.Rect();
        if (camera is null || rect is null) return;
        var v = camera.WorldToViewportPoint(world + Vector3.UnitY * age * 1.5f);
        var t = age / HitTextLife;
        var side = drift * (1 - (1 - t) * (1 - t));
        text.WidgetRect().AnchoredPosition = new Vector2(v.X * rect.Width - rect.Width * 0.5f + side, v.Y * rect.Height - rect.Height * 0.5f);
        var pop = age < HitPopSeconds ? 1.35f - 0.35f * (age / HitPopSeconds) : 1f;
        text.Transform.LocalScale = new Vector3(pop, pop, 1);
        text.Alpha = Math.Clamp(1.6f - age / HitTextLife * 1.6f, 0f, 1f);
    }

    protected override void OnLateUpdate()
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var (text, age, world, drift) = _hits[i];
            age += Clock.DeltaTime;
            if (age >= HitTextLife) { Recycle(i); continue; }
            _hits[i] = (text, age, world, drift);
            Place(text, world, age, drift);
        }
    }
}
