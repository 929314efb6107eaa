using IdleParty.Engine;

namespace IdleParty.Game.Data;

/// <summary>
/// What the fixed texts and settings readers of this folder need from the localization folder above it:
/// a text in the game's current language and the settings the game reads. Localization implements it and
/// gives it to each game's host along with that game's language state.
/// </summary>
public interface IFixedTextSource
{
    string Get(string key);
    string Format(string key, object[] args);
    ConfigSetting Config { get; }
}

/// <summary>
/// The fixed texts of the calling thread's game (<see cref="IFixedTextSource"/> of its engine host). A game
/// without one (no language state yet, or no host) shows each key as its own text and reads the settings asset.
/// </summary>
public static class FixedTexts
{
    private static readonly Lazy<ConfigSetting> Shared = new(static () => ConfigSetting.Load(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Makes <paramref name="source"/> the fixed texts of the games on <paramref name="host"/>.</summary>
    public static void Connect(EngineHost host, IFixedTextSource source)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.SetService(source);
    }

    private static IFixedTextSource? Source => EngineHost.CurrentService<IFixedTextSource>();

    public static string Get(string key) => Source is { } s ? s.Get(key) : key;

    public static string Format(string key, object[] args) => Source is { } s ? s.Format(key, args) : string.Format(key, args);

    public static ConfigSetting Config() => Source?.Config ?? Shared.Value;
}
