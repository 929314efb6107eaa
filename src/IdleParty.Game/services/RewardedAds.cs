using IdleParty.Engine;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Util;

namespace IdleParty.Game.Services;

/// <summary>
/// The game's side of the rewarded-video platform: one placement, one remembered reward. The reward runs
/// only after a completed view and at most once; every finished view (completed or skipped) loads the next.
/// </summary>
public class RewardedAds : Component, IAdServiceListener
{
    public const string PlacementId = "Rewarded_android_result";

    public string? _GameId;
    /// <summary>The reward of the last show request; a newer request replaces it.</summary>
    public Action? _action;
    public IAdService? Service { get; private set; }

    private static RewardedAds? _instance { get => HostSlot<RewardedAds>.Get(); set => HostSlot<RewardedAds>.Set(value); }
    /// <summary>The component on the widget root of the running game.</summary>
    public static RewardedAds? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public int LoadRequests { get; private set; }

    public void Begin(IAdService service, string gameId)
    {
        Service = service;
        _GameId = gameId;
        service.Initialize(gameId, false, this);
        RequestLoad();
    }

    private void RequestLoad()
    {
        LoadRequests++;
        Service?.Load(PlacementId, this);
    }

    public void ShowRewardedAD(Action action)
    {
        _action = action;
        Service?.Show(PlacementId, this);
    }

    public void OnShowComplete(string placementId, AdShowCompletionState state)
    {
        if (state == AdShowCompletionState.Completed)
        {
            var reward = _action;
            _action = null;
            reward?.Invoke();
        }
        RequestLoad();
    }

    public void OnInitializationComplete() { }
    public void OnInitializationFailed(string error) => Debug.LogError("ads: initialization failed: " + error);
    public void OnAdLoaded(string placementId) { }
    public void OnAdFailedToLoad(string placementId, string error) => Debug.LogWarning($"ads: {placementId} failed to load: {error}");
    public void OnShowFailure(string placementId, string error) => Debug.LogWarning($"ads: {placementId} could not be shown: {error}");
    public void OnShowStart(string placementId) { }
    public void OnShowClick(string placementId) { }
}
