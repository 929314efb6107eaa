namespace IdleParty.Game.Data;

/// <summary>
/// What the fixed texts and settings readers of this folder need from the localization folder above it:
/// a text in the current language and the settings the current game reads. Localization connects them
/// when the game assembly loads; until then a key stands for its own text and the settings asset is read.
/// The connected calls read the calling thread's engine host, so one connection serves every game.
/// </summary>
public static class FixedTextHooks
{
    public static Func<string, string> Get = static key => key;
    public static Func<string, object[], string> Format = static (key, args) => string.Format(key, args);
    public static Func<ConfigSetting> Config = static () => Shared.Value;

    private static readonly Lazy<ConfigSetting> Shared = new(static () => ConfigSetting.Load(), LazyThreadSafetyMode.ExecutionAndPublication);
}
