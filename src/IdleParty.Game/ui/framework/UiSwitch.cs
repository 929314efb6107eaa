using IdleParty.Engine.UI;
using Vector2 = System.Numerics.Vector2;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// An on/off switch made of a button: a pill track with a round knob. On, the track is green and the knob
/// sits on the right with a drawn check in it; off, the track is dark grey and the knob sits on the left,
/// empty. The state's word ("On", "Off") stays beside the knob, so the state reads by place, colour, symbol
/// and word at once.
/// </summary>
public static class UiSwitch
{
    public const string KnobName = "Knob";
    public const string CheckName = "Check";

    private static readonly UiColor OnTrack = UiColor.FromBytes(0x3C, 0xB0, 0x4E);
    private static readonly UiColor OffTrack = UiColor.FromBytes(0x4A, 0x52, 0x63);
    private static readonly UiColor KnobFace = UiColor.FromBytes(0xFB, 0xF8, 0xF0);
    private static readonly UiColor CheckInk = UiColor.FromBytes(0x2E, 0x9A, 0x40);

    /// <summary>Adds the knob (and its check) to a switch button whose <paramref name="label"/> fills it.</summary>
    public static void Build(Button button, UiText label)
    {
        var knob = ScreenKit.DiscImage(button.Object, KnobName, KnobFace);
        var h = button.Object.WidgetRect().Size.Y;
        var d = Math.Max(40, h - 16);
        ScreenKit.At(knob.Object, 0, 0.5f, 8 + d / 2, 0, d, d);
        var check = ScreenKit.Picture(knob.Object, CheckName, UiIcons.Check);
        ScreenKit.Fill(check.Object).WidgetRect().Stretch(d * 0.18f, d * 0.18f, d * 0.18f, d * 0.18f);
        if (check.Object.GetComponent<Image>() is { } ink) ink.Color = CheckInk;
        Show(button, label, false);
    }

    /// <summary>Shows the state: track colour, the knob's side and its check, and the word on the free side.</summary>
    public static void Show(Button? button, UiText? label, bool on)
    {
        if (button == null) return;
        if (button.TargetGraphic is Image track) track.Color = UiStyle.Face(on ? OnTrack : OffTrack).Item1;
        var knob = button.Transform.Find(KnobName);
        if (knob == null) return;
        var rt = knob.Object.WidgetRect();
        var d = rt.Size.X;
        rt.AnchorMin = rt.AnchorMax = new Vector2(on ? 1 : 0, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(on ? -8 - d / 2 : 8 + d / 2, 0);
        knob.Find(CheckName)?.Object.SetActive(on);
        if (label == null) return;
        label.Color = on ? ScreenKit.TextLight : UiColor.FromBytes(0xD6, 0xDA, 0xE3);
        var lrt = label.Object.WidgetRect();
        // The word takes the side the knob left free.
        lrt.OffsetMin = new Vector2(on ? 12 : d + 16, 4);
        lrt.OffsetMax = new Vector2(on ? -(d + 16) : -12, -4);
    }
}
