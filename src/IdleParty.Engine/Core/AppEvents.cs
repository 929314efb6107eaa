namespace IdleParty.Engine;

/// <summary>Whether the device can reach the internet; the window backend and tests set it.</summary>
public enum Reachability
{
    NotReachable = 0,
    ViaCarrier = 1,
    ViaLocalArea = 2,
}

/// <summary>The application-level facts and requests that the device reports or carries out.</summary>
public sealed class Application
{
    private readonly EngineHost _host;
    internal Application(EngineHost host) => _host = host;

    public Reachability InternetReachability { get; set; } = Reachability.ViaLocalArea;
    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public bool QuitRequested { get; private set; }
    /// <summary>Frames per second the device aims for (-1: as fast as possible).</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Whether the screen may dim while playing (phones); kept for the device to honour.</summary>
    public bool ScreenSleep { get; set; } = true;
    public string Version { get; set; } = "1.0.0";
    public string SystemLanguage { get; set; } = System.Globalization.CultureInfo.CurrentUICulture.EnglishName;
    /// <summary>Platform the game runs on, for platform-specific rules ("Desktop", "Headless").</summary>
    public string Platform { get; set; } = "Desktop";

    public event Action<bool>? Paused;
    public event Action<bool>? FocusChanged;
    public event Action? Quitting;

    /// <summary>Reports pause (minimised) or resume to every component that listens.</summary>
    // The window asks every frame; the broadcasts are apart because a method whose parameter a lambda
    // captures makes the closure as it starts, before the early return.
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        BroadcastPaused(paused);
    }

    private void BroadcastPaused(bool paused)
    {
        IsPaused = paused;
        _host.Lifecycle.Broadcast(c => c.OnAppPause(paused));
        Paused?.Invoke(paused);
    }

    public void SetFocused(bool focused)
    {
        if (focused == IsFocused) return;
        BroadcastFocused(focused);
    }

    private void BroadcastFocused(bool focused)
    {
        IsFocused = focused;
        _host.Lifecycle.Broadcast(c => c.OnAppFocus(focused));
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Asks the application to end: components hear it, then the loop stops.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        _host.Lifecycle.Broadcast(c => c.OnAppQuit());
        Quitting?.Invoke();
    }
}
