/*
 * Looks a sprite up by name, through the UiManager when there is one and through UiAtlases
 * otherwise, and puts it on the Image of the same object.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>Shows a sprite by name on the image of its object (icons of every screen).</summary>
public class ImageAtlasSetter : Component
{
    private Image? _img1;
    public Image? img1 => _img1 ??= Object.GetComponent<Image>();

    public void SetImage(string resName)
    {
        if (img1 == null) return;
        img1.Color = UiColor.White;
        img1.Sprite = UiManager.Instance != null ? UiManager.Instance.GetSprite(resName) : UiAtlases.GetSprite(resName);
    }

    public void SetImage(ESpriteAltars atlas, string spriteName)
    {
        if (img1 == null) return;
        img1.Color = UiColor.White;
        var a = UiManager.Instance != null ? UiManager.Instance.GetAtlas(atlas) : UiAtlases.Get(atlas);
        img1.Sprite = a?.GetSprite(spriteName);
    }

    /// <summary>
    /// Hides the image by its tint alone: the sprite stays, and the next SetImage turns the tint
    /// white again.
    /// </summary>
    public void Reset() { if (img1 != null) img1.Color = UiColor.Clear; }
}
