using System.Collections;
using System.Globalization;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// Switches scenes: at once, or through the loading scene, whose loading page loads the next scene in the
/// background behind a progress bar. The last scene asked for is kept per game.
/// </summary>
public static class SceneMngCtrl
{
    public enum eScenes { None = -1, Login = 0, Loading = 1, Stage = 2 }

    private sealed class Last { public eScenes Scene = eScenes.None; public static Last Current => HostSlot<Last>.GetOrAdd(static () => new Last()); }

    /// <summary>The last scene asked for.</summary>
    public static eScenes _eScenes
    {
        get => EngineHost.HasCurrent ? Last.Current.Scene : eScenes.None;
        private set => Last.Current.Scene = value;
    }

    /// <summary>Loads a scene at once, replacing the current one.</summary>
    public static void LoadScene(eScenes scenes)
    {
        _eScenes = scenes;
        EngineHost.Current.Scenes.LoadScene((int)scenes);
    }

    /// <summary>Loads the scene of that name at once ("Login", "Loading", "Stage").</summary>
    public static void LoadScene(string scenes)
    {
        _eScenes = eScenes.Stage;
        if (!Enum.TryParse<eScenes>(scenes, ignoreCase: false, out var scene) || scene == eScenes.None)
        {
            Debug.LogError($"no scene named \"{scenes}\"");
            return;
        }
        EngineHost.Current.Scenes.LoadScene((int)scene);
    }

    /// <summary>
    /// Goes to the loading scene, then its loading page loads <paramref name="scenes"/> in the background.
    /// The loading scene replaces the current one at the next frame (not inside the caller's frame step).
    /// </summary>
    public static void LoadSceneAsync(eScenes scenes, EUiPage page)
    {
        _eScenes = scenes;
        var host = EngineHost.Current;
        var op = host.Scenes.LoadSceneAsync((int)eScenes.Loading);
        op.Completed += _ =>
        {
            using var scope = host.Enter();
            UiManager.Instance?.Push(EUiPage.LoadingPage, new LoadingPage.Param { sceneToLoad = scenes, page = page });
        };
    }
}

/// <summary>
/// The loading page: loads a scene in the background with its activation held, and shows the progress on a
/// bar that eases toward the load's progress, harder as time passes, and jumps to full at 90 % (where the
/// engine's progress stops while activation is held); after a short pause at full the scene activates.
/// </summary>
public class LoadingPage : Page
{
    public class Param
    {
        public SceneMngCtrl.eScenes sceneToLoad = SceneMngCtrl.eScenes.None;
        /// <summary>The page to show after loading; the loaded scene pushes its own page.</summary>
        public EUiPage page;
    }

    public const string STR_PER = "{0:p}";

    public Param? _p;
    public float _fillTarget;
    public SceneMngCtrl.eScenes _sceneToLoad = SceneMngCtrl.eScenes.None;
    public Image? loadingProgressBar;
    public UiText? loadingProgressLabel;
    public float StartFadeDuration = 0.2f;
    public float LoadCompleteDelay = 0.3f;
    public float ExitFadeDuration = 0.2f;
    public float timer;
    public SceneLoadOperation? _asyncOperation;

    /// <summary>Every value the bar showed since the last push, in order (what a player saw fill).</summary>
    public readonly List<float> ShownProgress = new();

    private Routine? _routine;

    public override EUiPage GetPageType() => EUiPage.LoadingPage;

    public override void OnAwake()
    {
        base.OnAwake();
        HideTopBarButtons(back: true, quickMenu: true);
    }

    public override void Init(object[] param)
    {
        _p = ParamOf<Param>(param) ?? new Param();
        _sceneToLoad = _p.sceneToLoad;
        StopRoutine(_routine);
        _routine = null;
        ShownProgress.Clear();
        if (_sceneToLoad != SceneMngCtrl.eScenes.None) _routine = StartRoutine(LoadAsyncScene());
    }

    public void SetProgressUI(float v)
    {
        ShownProgress.Add(v);
        if (loadingProgressBar != null) loadingProgressBar.FillAmount = v;
        if (loadingProgressLabel != null) loadingProgressLabel.Text = string.Format(CultureInfo.InvariantCulture, STR_PER, v);
    }

    public void LoadingSetup()
    {
        _fillTarget = 0;
        if (loadingProgressBar != null) loadingProgressBar.FillAmount = 0;
        if (loadingProgressLabel != null) loadingProgressLabel.Text = string.Format(CultureInfo.InvariantCulture, STR_PER, 0f);
    }

    private IEnumerator LoadAsyncScene()
    {
        LoadingSetup();
        yield return YieldInstructionCache.WaitForSeconds(StartFadeDuration);
        _asyncOperation = Host.Scenes.LoadSceneAsync((int)_sceneToLoad);
        _asyncOperation.AllowSceneActivation = false;
        timer = 0.1f;
        while (!_asyncOperation.IsDone)
        {
            yield return null;
            if (_asyncOperation.AllowSceneActivation) continue;
            timer += Clock.DeltaTime;
            _fillTarget += (_asyncOperation.Progress - _fillTarget) * Math.Clamp(timer, 0f, 1f);
            SetProgressUI(_fillTarget);
            if (_fillTarget >= 0.9f)
            {
                _fillTarget = 1f;
                SetProgressUI(1f);
                yield return YieldInstructionCache.WaitForSeconds(LoadCompleteDelay);
                _asyncOperation.AllowSceneActivation = true;
            }
        }
        _routine = null;
    }
}
