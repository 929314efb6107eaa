/*
 * Measures the direct children when asked and resizes its own rect; ImageTextLabel calls it once
 * its text has laid out.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>Sizes a background to its largest child plus padding.</summary>
public class ImageContentSizeFitter : Component
{
    public Vector2 padding;
    public RectTransform? trans;

    public void DoSizeFit()
    {
        trans ??= Transform as RectTransform;
        if (trans == null) return;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        var any = false;
        foreach (var c in trans.Children)
        {
            if (c is not RectTransform rt) continue;
            var size = rt.Object.GetComponent<UiText>() is { } t ? new Vector2(t.PreferredWidth, t.PreferredHeight) : rt.Size;
            // Each child counts as centred on one point, its position ignored: children of 100 x
            // 20 and 60 x 40 give a box of 100 x 40.
            min = Vector2.Min(min, -size / 2); max = Vector2.Max(max, size / 2);
            any = true;
        }
        // Without a rect child, min and max still hold their extreme start values, so the size is
        // left alone.
        if (!any) return;
        var box = max - min;
        trans.SetSize(new Vector2(box.X + 2 * padding.X, box.Y + 2 * padding.Y));
    }
}
