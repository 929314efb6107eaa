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

    /// <summary>The canvas's place in the window in whole pixels (y down, max exclusive): where it is drawn.</summary>
    public (int X0, int Y0, int X1, int Y1) PixelBounds
    {
        get
        {
            var x0 = (int)MathF.Round(OffsetX);
            var y0 = (int)MathF.Round(OffsetY);
            return (x0, y0, Math.Max(x0 + 1, (int)MathF.Round(OffsetX + Width)), Math.Max(y0 + 1, (int)MathF.Round(OffsetY + Height)));
        }
    }

    /// <summary>
    /// The window pixels (y down, max exclusive) that a canvas rectangle covers, every partly covered
    /// pixel included, cut to the canvas: what a clip of that rectangle lets through.
    /// </summary>
    public (int X0, int Y0, int X1, int Y1) CanvasToWindowPixels(float x, float y, float xMax, float yMax)
    {
        var (bx0, by0, bx1, by1) = PixelBounds;
        var x0 = Math.Clamp((int)MathF.Floor(x * Scale + OffsetX), bx0, bx1);
        var y0 = Math.Clamp((int)MathF.Floor(y * Scale + OffsetY), by0, by1);
        var x1 = Math.Clamp((int)MathF.Ceiling(xMax * Scale + OffsetX), x0, bx1);
        var y1 = Math.Clamp((int)MathF.Ceiling(yMax * Scale + OffsetY), y0, by1);
        return (x0, y0, x1, y1);
    }
}
