using System.Drawing;
using System.Numerics;

namespace IdleParty.Engine;

/// <summary>Size of the reference canvas the game lays out on; the window shows it scaled to fit.</summary>
public static class ReferenceCanvas
{
    public const int Width = 720;
    public const int Height = 1280;
    public static Vector2 Size => new(Width, Height);
}

/// <summary>One line of text for this frame, in reference-canvas pixels (y down).</summary>
/// <param name="Pivot">Which point of the text box sits at the position: (0, 0) top-left, (0.5, 0.5) centre.</param>
/// <param name="FontPath">Resource path of the font under the asset folder; null for the device's built-in font.</param>
public readonly record struct OverlayLabel(string Text, Vector2 Position, float Size, Color Color, Vector2 Pivot, string? FontPath = null);

/// <summary>
/// A plain text overlay for developer aids and placeholders: components add labels during the frame,
/// the window draws them over everything else, and the list empties at the end of the frame.
/// Headless runs collect and drop them the same way.
/// </summary>
public sealed class OverlayText : EngineSystem
{
    private readonly List<OverlayLabel> _labels = new();

    /// <summary>Late, so labels stay available until the very end of the frame.</summary>
    public override int Order => 1000;

    public IReadOnlyList<OverlayLabel> Labels => _labels;

    public static OverlayText Of(EngineHost host) => host.GetOrAddSystem<OverlayText>();

    public void Add(OverlayLabel label)
    {
        if (!string.IsNullOrEmpty(label.Text) && label.Size > 0) _labels.Add(label);
    }

    public void Add(string text, Vector2 position, float size, Color color) =>
        Add(new OverlayLabel(text, position, size, color, Vector2.Zero));

    public void AddCentered(string text, Vector2 position, float size, Color color, string? fontPath = null) =>
        Add(new OverlayLabel(text, position, size, color, new Vector2(0.5f, 0.5f), fontPath));

    public override void EndFrame() => _labels.Clear();
}
