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
        SpawnAppManagers(Host);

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
        // The template registered above puts the manager on the object.
        obj.GetComponent<BackEndManager>()!.Use(GameBoot.Options.Backend, GameBoot.Options.BackendReady);
        return obj;
    }
}
