/*
 * Each late update compares the bound HeroInfo's id with the last id handled and, when it differs,
 * looks up the character row and puts its icon on the portrait. Until Bind has supplied both
 * parts, the updates do nothing.
 */
using IdleParty.Engine;
using static IdleParty.Game.Ui.Framework.ScreenKit;
using static IdleParty.Game.Content.Screens.AlarmDots;
using Vector2 = System.Numerics.Vector2;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Data;

namespace IdleParty.Game.Content.Screens;

/// <summary>Keeps the hero panel's portrait on the hero its details show.</summary>
public class HeroPortrait : Component
{
    private HeroInfo? _info;
    private ImageAtlasSetter? _portrait;
    private int _shown = -1;

    public void Bind(HeroInfo info, ImageAtlasSetter portrait) { _info = info; _portrait = portrait; }

    protected override void OnLateUpdate()
    {
        if (_info is null || _portrait is null || _info._id == _shown) return;
        // Stored before the lookup, so an id without a row is tried once rather than every frame,
        // and the previous icon stays.
        _shown = _info._id;
        var row = DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, _shown);
        if (row is not null) _portrait.SetImage(row._charIcon);
    }
}
