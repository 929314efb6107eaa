using System.Numerics;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>
/// Where the reference canvas sits in the window: scaled uniformly to fit and centred, with bars on the
/// two sides that are too long (letterbox). This is the one place that converts between window pixels
/// and canvas pixels; the input the game sees is always in canvas pixels.
/// </summary>
public readonly record struct CanvasViewport(float OffsetX, float OffsetY, float Scale, int CanvasWidth, int CanvasHeight)
{
    public static CanvasViewport Fit(int windowWidth, int windowHeight, int canvasWidth, int canvasHeight)
    {
        if (canvasWidth <= 0 || canvasHeight <= 0) throw new ArgumentOutOfRangeException(nameof(canvasWidth), "canvas size must be positive");
        if (windowWidth <= 0 || windowHeight <= 0) return new CanvasViewport(0, 0, 1, canvasWidth, canvasHeight); // minimised
        var scale = MathF.Min((float)windowWidth / canvasWidth, (float)windowHeight / canvasHeight);
        var w = canvasWidth * scale;
        var h = canvasHeight * scale;
        return new CanvasViewport((windowWidth - w) / 2f, (windowHeight - h) / 2f, scale, canvasWidth, canvasHeight);
    }

    /// <summary>Width and height of the canvas on screen, in window pixels.</summary>
    public float Width => CanvasWidth * Scale;
    public float Height => CanvasHeight * Scale;

    /// <summary>A window point (pixels, y down) in canvas pixels (y down); points on the bars fall outside the canvas.</summary>
    public Vector2 WindowToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 CanvasToWindow(Vector2 canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY);

    public bool ContainsCanvasPoint(Vector2 canvas) =>
        canvas.X >= 0 && canvas.Y >= 0 && canvas.X < CanvasWidth && canvas.Y < CanvasHeight;
}
