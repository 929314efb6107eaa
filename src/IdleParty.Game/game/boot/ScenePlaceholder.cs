using System.Drawing;
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Ui.Framework;

namespace IdleParty.Game.Boot;

/// <summary>A title and a line under it, centred on the canvas, drawn each frame as overlay text.</summary>
public sealed class ScenePlaceholder : Component
{
    public string Title = GameBoot.TitleText;
    public string Subtitle = "";
    /// <summary>Called once when the player touches the screen.</summary>
    public Action OnTap;

    protected override void OnUpdate()
    {
        if (OnTap is null || !Host.Input.PointerPressed) return;
        var tap = OnTap;
        OnTap = null;
        tap();
    }

    protected override void OnLateUpdate()
    {
        var overlay = OverlayText.Of(Host);
        var centre = new Vector2(ReferenceCanvas.Width / 2f, ReferenceCanvas.Height * 0.42f);
        overlay.AddCentered(Title, centre, 96, Color.White, GameBoot.TitleFont);
        if (!string.IsNullOrEmpty(Subtitle))
            // The prompt is in the player's language: drawn with that language's font.
            overlay.AddCentered(Subtitle, centre + new Vector2(0, 110), 40, Color.FromArgb(255, 255, 214, 102), UiFonts.CurrentFontKey);
    }
}
