using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Content.Screens;
using IdleParty.Game.Content.Ui;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;
using IdleParty.Game.Server;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Util;

namespace IdleParty.Game.Boot;

/// <summary>
/// The login scene's boot, at its first frame: 60 frames a second and a screen that never sleeps, the widget
/// root, the managers' object (the server's manager and clock), the login page, the saved sound settings and
/// the analytics service. What it spawns outlives every scene load.
/// </summary>
public sealed class StartManager : Component
{
    public const string AppManagersPath = "01_Prefab/Manager/AppManagers";

    private static readonly object Gate = new();
    private static bool _registered;

    protected override void OnBegin()
    {
        Host.App.TargetFrameRate = 60;
        Host.App.ScreenSleep = false;

        ScreenTemplates.Register();
        LoginTemplates.Register();
        var ui = UiManager.Instance is { IsDestroyed: false } live && live.Host == Host ? live : UiTemplates.SpawnRoot(Host);
        var managers = SpawnAppManagers(Host);
        Connect(Host, managers.GetComponent<BackEndManager>());

        ui.Push(EUiPage.LoginPage);

        if (CommonFuncData.configSetting?._soundMute == true) Host.GetSystem<AudioService>()?.MuteAll(true);
        CommonFuncData.ApplyBgMusic();
        CommonFuncData.ApplySfxMusic();

        // The platform services, analytics among them, start with the game rather than with the first stage.
        GameServices.Install(Host, ui);
    }

    /// <summary>The managers' object of a game (spawned once, kept across loads): the server's manager and clock.</summary>
    public static SceneObject SpawnAppManagers(EngineHost host)
    {
        if (BackEndManager.Instance is { IsDestroyed: false } known && known.Host == host) return known.Object;
        lock (Gate)
        {
            if (!_registered)
            {
                ResourceStore.RegisterGlobal(AppManagersPath, root =>
                {
                    root.AddComponent<BackEndData>();
                    root.AddComponent<BackEndManager>();
                });
                _registered = true;
            }
        }
        var obj = host.Pool.Spawn(AppManagersPath, Vector3.Zero, Quaternion.Identity, null);
        host.Scenes.KeepAcrossLoads(obj);
        obj.GetComponent<BackEndManager>().Use(GameBoot.Options.Backend, GameBoot.Options.BackendReady);
        return obj;
    }

    /// <summary>Points sign-in at the screens it opens, and the way back to the login page.</summary>
    public static void Connect(EngineHost host, BackEndManager backEnd)
    {
        var links = ServerLinks.Current;
        links.ShowOneButton = (text, localize, confirm) => UiManager.Instance?.Push(EUiPopup.OneConfirmPopup,
            new object[] { new OneConfirmPopup.Param { m_content = text, m_localize = localize, m_confirmAction = confirm } }) is not null;
        links.PushNickNamePopup = end => UiManager.Instance?.Push(EUiPopup.ChangeNickNamePopup,
            new object[] { new ChangeNickNamePopup.Param { _endEvent = end } });
        links.OpenStorePage = url =>
        {
            Debug.Log("store page: " + url);
            GameBoot.Options.OpenUrl?.Invoke(url);
        };
        // Back to the login page, which starts up anew; on the login page itself (a push of the page on top
        // does nothing) the popups close and the start-up runs again.
        PlayerHooks.Current.PushLoginPage = () =>
        {
            var ui = UiManager.Instance;
            if (ui is null) return;
            if (ui.GetLastPage() is LoginPage login)
            {
                ui.PopPopupAll();
                login.Init(Array.Empty<object>());
                return;
            }
            // From the battle: the progress is saved first, and a running tutorial's layer (which sits over every
            // page and takes every tap) steps aside until the stage is built again.
            if (GameManager.Instance is { IsStarted: true } gm && gm.Host == host)
            {
                OperationalDataManager.Instance.SaveDatas(Math.Max(1, gm.m_stage));
                ui._tutorialUiManager?.Object.SetActive(false);
            }
            ui.Push(EUiPage.LoginPage);
        };
    }
}
