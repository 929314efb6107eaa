using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;
using IdleParty.Game.Data;
using IdleParty.Game.Player;

namespace IdleParty.Game.Boot;

/// <summary>What the executable hands to the game at start.</summary>
public sealed class BootOptions
{
    /// <summary>Language of the run; null keeps the saved choice or the device language.</summary>
    public SystemLanguage? Language { get; init; }
    /// <summary>Save profile (letters, digits, '_' and '-').</summary>
    public string Profile { get; init; } = DefaultProfile;
    /// <summary>True when no window is attached.</summary>
    public bool Headless { get; init; }
    /// <summary>Skips sign-in: plays at once as a guest from the local save, in the stage scene.</summary>
    public bool Guest { get; init; }
    /// <summary>Folder of the save files; null uses the default data folder.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Shows the frame-time overlay (<see cref="FPSDisplay"/>) from the start.</summary>
    public bool ShowFps { get; init; }

    /// <summary>The client of the game's server (sign-in); null when the run has none.</summary>
    public IdleParty.Backend.Client.BackendClient? Backend { get; init; }
    /// <summary>Completes when the server can answer (an in-process one starts beside the first frames).</summary>
    public Task? BackendReady { get; init; }

    /// <summary>Opens a web address (the store page) on the device; null only logs it.</summary>
    public Action<string>? OpenUrl { get; init; }

    public const string DefaultProfile = GuestSave.DefaultProfile;
}
