using System.Globalization;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using static IdleParty.Game.Ui.Framework.ScreenKit;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Util;

namespace IdleParty.Game.Services;

/// <summary>How a shown advertisement ended.</summary>
public enum AdShowCompletionState { Skipped = 0, Completed = 1, Unknown = 2 }

/// <summary>Events of the ad platform, delivered on the main thread.</summary>
public interface IAdServiceListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string error);
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, string error);
    void OnShowFailure(string placementId, string error);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, AdShowCompletionState state);
}

/// <summary>The rewarded-video platform. A store build supplies its own; the desktop plays a local stand-in.</summary>
public interface IAdService
{
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode, IAdServiceListener listener);
    void Load(string placementId, IAdServiceListener listener);
    void Show(string placementId, IAdServiceListener listener);
}

/// <summary>
/// The desktop's rewarded video: a full-screen overlay over every screen with a countdown of the configured
/// length and a close button. Closing before the end is a skip; reaching the end is a completion. A
/// placement is ready one frame after its load request and is used up by a show.
/// </summary>
public sealed class LocalVideoAdService : Component, IAdService
{
    public const string OverlayName = "AdOverlay";
    public const string CloseButtonName = "AdCloseBtn";

    private static LocalVideoAdService? _instance { get => HostSlot<LocalVideoAdService>.Get(); set => HostSlot<LocalVideoAdService>.Set(value); }
    /// <summary>The stand-in on the widget root of the running game.</summary>
    public static LocalVideoAdService? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Length of one video in seconds (real time, unaffected by game speed).</summary>
    public float VideoSeconds = 5f;

    private readonly HashSet<string> _ready = new();
    private readonly List<(string Placement, IAdServiceListener Listener)> _loading = new();
    private IAdServiceListener? _showListener;
    private string? _showing;
    private float _remaining;
    private SceneObject? _overlay;
    private UiText? _countdown;
    private Image? _progress;

    public bool IsInitialized { get; private set; }
    public bool IsShowing => _showing is not null;
    public float Remaining => _remaining;
    public SceneObject? Overlay => _overlay;

    public void Initialize(string gameId, bool testMode, IAdServiceListener listener)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            listener?.OnInitializationFailed("no game id");
            return;
        }
        IsInitialized = true;
        listener?.OnInitializationComplete();
    }

    public void Load(string placementId, IAdServiceListener listener)
    {
        if (!IsInitialized)
        {
            listener?.OnAdFailedToLoad(placementId, "not initialized");
            return;
        }
        if (_ready.Contains(placementId)) { listener?.OnAdLoaded(placementId); return; }
        _loading.Add((placementId, listener));
    }

    public bool IsReady(string placementId) => _ready.Contains(placementId);

    public void Show(string placementId, IAdServiceListener listener)
    {
        if (_showing is not null) { listener?.OnShowFailure(placementId, "a video is already showing"); return; }
        if (!_ready.Remove(placementId)) { listener?.OnShowFailure(placementId, "not ready"); return; }
        _showing = placementId;
        _showListener = listener;
        _remaining = Math.Max(0.1f, VideoSeconds);
        OpenOverlay();
        listener?.OnShowStart(placementId);
    }

    /// <summary>The close button: ends the video now, a skip unless the countdown already ran out.</summary>
    public void Close() => Finish(_remaining <= 0 ? AdShowCompletionState.Completed : AdShowCompletionState.Skipped);

    protected override void OnUpdate()
    {
        if (_loading.Count > 0)
        {
            var done = _loading.ToList();
            _loading.Clear();
            foreach (var (placement, listener) in done)
            {
                _ready.Add(placement);
                listener?.OnAdLoaded(placement);
            }
        }
        if (_showing is null) return;
        _remaining -= Clock.UnscaledDeltaTime;
        if (_remaining <= 0) { Finish(AdShowCompletionState.Completed); return; }
        if (_countdown is not null) _countdown.Text = Math.Ceiling(_remaining).ToString(CultureInfo.InvariantCulture);
        if (_progress is not null) _progress.FillAmount = 1f - _remaining / Math.Max(0.1f, VideoSeconds);
    }

    private void Finish(AdShowCompletionState state)
    {
        if (_showing is null) return;
        var placement = _showing;
        var listener = _showListener;
        _showing = null;
        _showListener = null;
        _overlay?.SetActive(false);
        listener?.OnShowComplete(placement, state);
    }

    private void OpenOverlay()
    {
        _overlay ??= BuildOverlay();
        _overlay.SetActive(true);
        _overlay.Transform.SetAsLastSibling();
        if (_countdown is not null) _countdown.Text = Math.Ceiling(_remaining).ToString(CultureInfo.InvariantCulture);
        if (_progress is not null) _progress.FillAmount = 0;
    }

    private SceneObject BuildOverlay()
    {
        var root = Node(Object, OverlayName);
        Fill(root);
        var dim = root.AddComponent<Image>();
        dim.Color = UiColor.FromBytes(0x05, 0x07, 0x0D, 0xF6);
        dim.RaycastTarget = true; // nothing below can be touched while the video plays
        var screen = Box(root, "Video", UiColor.FromBytes(0x23, 0x3A, 0x66), 22);
        At(screen.Object, 0.5f, 0.5f, 0, 60, 640, 420);
        Fill(Label(screen.Object, "Title", "광고", 44, TextLight).Object).WidgetRect().Stretch(0, 40, 0, 80);
        var note = Label(screen.Object, "Note", "광고가 끝나면 보상을 받습니다.", 26, Gem);
        Anchor(note.Object, 0, 0, 1, 0.3f, 12, 12, 12, 0);
        var gauge = Gauge(root, "Progress", Gold, 8);
        At(TrackOf(gauge), 0.5f, 0.5f, 0, -190, 640, 22);
        _progress = gauge;
        _countdown = Label(root, "Countdown", "5", 40, Gold, localize: false);
        At(_countdown.Object, 0.5f, 0.5f, 0, -250, 200, 60);
        var close = Button(root, CloseButtonName, null, Red, 30, 20);
        At(close.Object, 1, 1, -24, -24, 96, 96);
        CloseMark(close);
        close.OnClick.AddListener(Close);
        // Built while the game runs: the labels' keys were set after they were created, so paint them now.
        foreach (var label in root.GetComponentsInChildren<LocalizedLabel>(true)) label.Repaint();
        return root;
    }
}
