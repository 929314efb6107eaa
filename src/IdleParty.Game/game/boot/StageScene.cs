using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Combat;
using IdleParty.Game.Content.Effects;
using IdleParty.Game.Content.Maps;
using IdleParty.Game.Content.Units;
using IdleParty.Game.Player;
using IdleParty.Game.Presentation;
using IdleParty.Game.Util;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Flow;

namespace IdleParty.Game.Boot;

/// <summary>
/// Builds the stage scene: the stage camera, the normal and dungeon maps, the effect table, the health
/// bar canvas with the stage HUD and the stage loop itself, and connects the battle units to them.
/// </summary>
public static class StageScene
{
    public const int SlimeId = StarterParty.SlimeId;
    /// <summary>The fighter a new party starts with (the combat police).</summary>
    public const int FirstFighterId = StarterParty.FirstFighterId;
    public static readonly int[] StarterSkills = StarterParty.StarterSkills;

    /// <summary>Registers every template the stage needs (once per process).</summary>
    public static void RegisterTemplates()
    {
        // The map templates must be registered before SpawnMap runs, because it instantiates each
        // map by its resource path.
        UnitTemplates.RegisterGlobal();
        EffectTemplates.RegisterGlobal();
        MapTemplates.RegisterGlobal();
        HudManager.RegisterTemplates();
    }

    /// <summary>
    /// Builds the scene's objects. The stage loop starts its first build on the next frame. Without the
    /// battle screens (<paramref name="withBattleScreens"/> false) the stage keeps a small overlay of its own
    /// for the stage, the gold, the warp banner and the hit numbers.
    /// </summary>
    public static GameManager Build(EngineHost host, bool withBattleScreens = true)
    {
        RegisterTemplates();
        WorldSystems.Install(host);
        GameSounds.Register(host.GetOrAddSystem<AudioService>());

        var cameraObj = host.CreateObject("StageCamera");
        cameraObj.Tag = "MainCamera";
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = new Vector4(0.55f, 0.72f, 0.88f, 1f);
        var cameraManager = cameraObj.AddComponent<CameraManager>();
        cameraManager._camera = camera;

        var managers = host.CreateObject("StageManagers");
        if (EffectInspector.Instance is null) managers.AddComponent<EffectInspector>();
        if (EventQueueManager.Instance is null) managers.AddComponent<EventQueueManager>();

        var hudCanvas = host.CreateUi("HudCanvas");
        var canvas = hudCanvas.AddComponent<Canvas>();
        canvas.SortOrder = -10;
        hudCanvas.AddComponent<CanvasScaler>();
        // Children of a widget canvas are made with a rectangle transform.
        var hudObj = hudCanvas.AddChild("HudManager");
        hudObj.Rect()!.Stretch();
        hudObj.AddComponent<HudManager>();
        StageHud? stageHud = null;
        if (!withBattleScreens)
        {
            var hud = hudCanvas.AddChild("StageHud");
            hud.Rect()!.Stretch();
            stageHud = hud.AddComponent<StageHud>();
        }

        var gmObj = host.CreateObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        gmObj.AddComponent<AutoSave>();
        foreach (var name in MapTemplates.NormalMaps)
            gm.AddMap(SpawnMap(host, name, Vector3.Zero), InGameMode.Normal);
        foreach (var name in MapTemplates.DungeonMaps)
            gm.AddMap(SpawnMap(host, name, MapTemplates.DungeonOrigin), InGameMode.WeaponDungeon);
        stageHud?.Bind(gm);
        return gm;
    }

    private static Map SpawnMap(EngineHost host, string name, Vector3 origin)
    {
        var obj = host.Resources.Instantiate(MapTemplates.FOLDER + name);
        obj.Transform.Position = origin;
        obj.SetActive(false);
        return obj.GetComponent<Map>() ?? throw new InvalidOperationException($"map template {name} has no map");
    }

    /// <summary>
    /// A guest whose first tutorial is done but who owns no hero (a save that lost its party) gets the party
    /// that tutorial grants: the slime and one fighter. A new guest gets them from the first tutorial itself.
    /// </summary>
    public static void GrantStarterPartyIfEmpty()
    {
        // Three conditions must hold before anything is granted: the player is a guest, the
        // tutorial sequence is above 1, and the deck is null or empty. Sequence 2 with an empty
        // deck gets both heroes; sequence 1 gets nothing here.
        var player = OperationalDataManager.Instance;
        if (player.connectType != OperationalDataManager.ConnectType.Guest) return;
        // Init comes before the tutorial sequence and the deck are read, since both tests depend
        // on the player's data.
        player.Init();
        if (player.GetTutorialSequence() <= 1) return;
        if (player.GetDeck() is { Count: > 0 }) return;
        foreach (var id in new[] { SlimeId, FirstFighterId })
        {
            // Each hero is granted first and completed second, because CompleteGrantedHero adds to
            // a hero that already exists.
            player.AddHeroInfoUpdatePassive(id, 1, true);
            CompleteGrantedHero(id);
        }
        // The stage number is raised to at least 1, so a guest whose normal stage gives 0 is saved
        // at stage 1.
        player.SaveDatas(Math.Max(1, GameManager.StageNumber(player.GetStage(InGameMode.Normal))));
    }

    /// <summary>What a granted hero of a guest still needs beyond the facade's grant (see <see cref="StarterParty"/>).</summary>
    public static void CompleteGrantedHero(int id) => StarterParty.CompleteGrantedHero(id);
}
