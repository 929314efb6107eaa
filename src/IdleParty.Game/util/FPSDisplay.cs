using System.Drawing;
using System.Numerics;
using IdleParty.Engine;

namespace IdleParty.Game.Util;

/// <summary>A developer aid: the smoothed frame time and rate in white at the top-left corner. Off at creation.</summary>
public class FPSDisplay : Component
{
    public const string FORMAT = "{0:0.0} ms ({1:0.} fps)";

    /// <summary>Device preference that turns the overlay on at start (1) for every run of the profile's device.</summary>
    public const string PreferenceKey = "FPSDisplay";

    public float deltaTime;
    private int _shownTenths = -1;
    private string _shown = "";

    protected override void OnCreate() => Enabled = false;

    protected override void OnUpdate()
    {
        deltaTime += (Clock.UnscaledDeltaTime - deltaTime) * 0.1f;
        // Overlay text is laid out on the canvas, which spans the screen's height.
        // The text changes only when the shown tenth of a millisecond does, so most frames reuse it.
        var tenths = (int)MathF.Round(deltaTime * 10000f);
        if (tenths != _shownTenths) { _shownTenths = tenths; _shown = Text; }
        OverlayText.Of(Host).Add(_shown, Vector2.Zero, ReferenceCanvas.Height / 50f, Color.White);
    }

    /// <summary>The label's text for the current smoothed frame time.</summary>
    public string Text
    {
        get
        {
            var msec = deltaTime * 1000f;
            var fps = deltaTime > 0 ? 1f / deltaTime : 0f;
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, FORMAT, msec, fps);
        }
    }
}
