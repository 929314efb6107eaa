/*
 * Passes what a battle unit wants shown to whichever page, overlay or component can show it, and
 * drops the request when there is none. Health bars go to the HUD's current instance, while coins,
 * effects and weapons are handled by a component looked up on the object passed in. Only sounds go
 * through the host given at construction.
 */
using IdleParty.Engine;
using IdleParty.Game.Combat;
using IdleParty.Game.Data;
using IdleParty.Game.Presentation;
using IdleParty.Game.Ui.Screens;
using BigInteger = IdleParty.Game.Data.BigInteger;

namespace IdleParty.Game.Boot;

/// <summary>
/// What the battle units show: damage numbers on the battle page (or the stage's own overlay without one),
/// health bars, coins, effects, weapon models and sounds of the engine host.
/// </summary>
internal sealed class UnitPresentation(EngineHost host) : IUnitPresentation
{
    public void DisplayDamage(bool heal, BigInteger amount, bool critical, CharacterController target)
    {
        // A page that Instance still refers to but that is already destroyed counts as absent, so
        // the number goes to the stage overlay.
        if (InGamePage.Instance is { IsDestroyed: false } page) page.DisplayDamage(heal, amount, critical, target);
        else StageHud.Instance?.DisplayDamage(heal, amount, critical, target);
    }

    public void AddPlayerHpBar(CharacterStats stats) => HudManager.Instance?.AddPlayerHpBar(stats);
    public void AddEnemyHpBar(CharacterStats stats) => HudManager.Instance?.AddEnemyHpBar(stats);
    public void RemovePlayerHpBar(string unitName) => HudManager.Instance?.RemovePlayerHpBar(unitName);
    public void RemoveEnemyHpBar(string unitName) => HudManager.Instance?.RemoveEnemyHpBar(unitName);

    public void SetCoinTarget(SceneObject coinEffect, Transform? target, BigInteger coin, Action? moveBegin) =>
        coinEffect?.GetComponent<UIEffectMargnetic>()?.SetTarget(target, coin, moveBegin);

    public void InitEffect(SceneObject effect, CharacterController owner, EffectData? row)
    {
        var attachment = effect?.GetComponent<EFXAttachment>();
        if (attachment is null) return;
        // Effect objects come from a pool and may carry the end handler of an earlier use, so it
        // is cleared before Init binds the new owner and row.
        attachment.OnEndEvent = null;
        attachment.Init(owner, row);
    }

    /// <summary>
    /// The answer is also false when the unit is null or has no WeaponAttacher; row is read only
    /// once an attacher was found.
    /// </summary>
    public bool AttachWeapon(CharacterController unit, int heroId, WeaponData row) =>
        unit?.Object.GetComponent<WeaponAttacher>()?.AttachWeapon(heroId, row.Prefab1, row.Prefab2, row.Prefab3) ?? false;

    public void SetWeaponTrail(CharacterController unit, bool on) => unit?.Object.GetComponent<WeaponAttacher>()?.SetWeaponTrail(on);
    public void PlaySound(string name) => host.GetSystem<AudioService>()?.PlaySound(name);
}
