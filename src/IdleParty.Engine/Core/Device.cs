namespace IdleParty.Engine;

/// <summary>
/// What a window backend supplies to a host: it fills input before each frame, draws the scene after it,
/// and reports minimise, focus and close. The headless host has none.
/// </summary>
public interface IDevice : IDisposable
{
    /// <summary>Window size in pixels.</summary>
    int Width { get; }
    int Height { get; }
    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }
    /// <summary>Polls the window: input, focus and minimise state; returns the real seconds since the last call.</summary>
    float BeginFrame(EngineHost host);
    /// <summary>Draws the frame.</summary>
    void Render(EngineHost host);
    /// <summary>Writes what is on screen to a PNG file.</summary>
    void Screenshot(string path);
}
