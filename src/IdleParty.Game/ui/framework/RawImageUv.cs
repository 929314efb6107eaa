/*
 * Sets which part of its texture a raw image shows, from the widget's size against 1080 x 1920.
 * Execute takes a centred window of the widget's own share, while Execute2 derives its height from
 * the share the widget leaves free.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>Uv rectangles of a raw image that shows part of a full-screen (1080 x 1920) render.</summary>
public class RawImageUv : Component
{
    private RectTransform? __canvasRect;
    public RectTransform? _canvasRect => __canvasRect ??= Object.GetComponentInParent<Canvas>()?.RectTransform;

    private RawImage? Raw => Object.GetComponent<RawImage>();

    public void Execute()
    {
        var size = (Transform as RectTransform)?.Size ?? Vector2.Zero;
        var w = size.X / 1080f; var h = size.Y / 1920f;
        // A 540 x 960 widget gives w = h = 0.5 and the rect (0.25, 0.25, 0.5, 0.5).
        if (Raw != null) Raw.UvRect = new Rect((1 - w) / 2, (1 - h) / 2, w, h);
    }

    public void Execute2()
    {
        var size = (Transform as RectTransform)?.Size ?? Vector2.Zero;
        var w = size.X / 1080f; var h = 1 - size.Y / 1920f;
        // Scales the larger side up to 1 and keeps the ratio: w 0.5 and h 0.25 become 1 and 0.5.
        if (w == h) { w = 1; h = 1; }
        else if (w > h) { h /= w; w = 1; }
        else { w /= h; h = 1; }
        if (Raw != null) Raw.UvRect = new Rect((1 - w) / 2, h / 2, w, h);
    }

    public void Reset() { if (Raw != null) Raw.UvRect = new Rect(0.5f, 0.5f, 1, 1); }
}
