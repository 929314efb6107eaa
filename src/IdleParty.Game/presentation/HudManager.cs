using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Combat;
using IdleParty.Game.Data;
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

    private static HudManager? _intance { get => HostSlot<HudManager>.Get(); set => HostSlot<HudManager>.Set(value); }
    public static HudManager? Instance => _intance is { IsDestroyed: false } ? _intance : null;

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
