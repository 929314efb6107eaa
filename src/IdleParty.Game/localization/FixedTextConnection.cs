using System.Runtime.CompilerServices;
using IdleParty.Game.Data;

namespace IdleParty.Game.Localization;

/// <summary>Points the data folder's fixed texts at the language lookups as soon as the game assembly loads.</summary>
internal static class FixedTextConnection
{
    // The game assembly is this application's own code, and the connection must be in place before any
    // folder of it runs, whichever entry point (the executable, a test, a benchmark) loads it.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Connect()
    {
        FixedTextHooks.Get = LocalizeText.Get;
        FixedTextHooks.Format = LocalizeText.Format;
        FixedTextHooks.Config = static () => LocalizeText.configSetting;
    }
}
