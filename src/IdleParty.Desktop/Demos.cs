/*
 * Maps each demo name to a delegate that builds its scene into a host, so that a caller looks a
 * name up with TryGet, invokes the builder it gets with a host and a language, and on a miss takes
 * the error text from UnknownMessage.
 */
using IdleParty.Engine;

namespace IdleParty.Desktop;

/// <summary>The demo scenes that --demo can run, by name.</summary>
public static class Demos
{
    /// <summary>Builds a demo into a host; the language is the run's language name (English when none was given).</summary>
    public delegate void Builder(EngineHost host, string language);

    /// <summary>
    /// Ordinal comparison makes names case-sensitive ("World" is not found) and fixes the listing
    /// order, whatever the order here. The tutorial entries share one builder and differ only in
    /// the last argument; "world" ignores the language.
    /// </summary>
    private static readonly SortedDictionary<string, Builder> Known = new(StringComparer.Ordinal)
    {
        ["world"] = static (host, _) => IdleParty.Engine.RaylibDevice.WorldDemo.Build(host),
        ["widgets"] = static (host, language) =>
            IdleParty.Game.Content.Ui.WidgetGallery.Build(host, language, IdleParty.Engine.RaylibDevice.UiDemoContent.SpinningCube),
        ["texts"] = static (host, language) => IdleParty.Game.Content.Ui.TextGallery.Build(host, language),
        ["tutorial-levelup"] = static (host, language) => IdleParty.Game.Boot.TutorialDemo.Build(host, language, "levelup"),
        ["tutorial-equip"] = static (host, language) => IdleParty.Game.Boot.TutorialDemo.Build(host, language, "equip"),
        ["tutorial-speedup"] = static (host, language) => IdleParty.Game.Boot.TutorialDemo.Build(host, language, "speedup"),
        ["tutorial-upgrade"] = static (host, language) => IdleParty.Game.Boot.TutorialDemo.Build(host, language, "upgrade"),
        ["tutorial-rebirth"] = static (host, language) => IdleParty.Game.Boot.TutorialDemo.Build(host, language, "rebirth"),
        ["tutorial-heroupgrade"] = static (host, language) => IdleParty.Game.Boot.TutorialDemo.Build(host, language, "heroupgrade"),
        ["tutorial-waiting"] = static (host, language) => IdleParty.Game.Boot.TutorialDemo.Build(host, language, "waiting"),
        ["screens"] = static (host, language) => IdleParty.Game.Boot.ScreensDemo.Build(host, language),
        ["style"] = static (host, language) => _ = IdleParty.Game.Content.Ui.StyleGallery.Build(host, language),
    };

    /// <summary>
    /// Enumerates in ordinal order, from "screens" to "world".
    /// </summary>
    public static IEnumerable<string> Names => Known.Keys;

    /// <summary>
    /// On false, builder is null despite its non-nullable type, so check the result before invoking
    /// it. A null name throws.
    /// </summary>
    public static bool TryGet(string name, out Builder builder) => Known.TryGetValue(name, out builder!);

    /// <summary>
    /// Excerpt bounds the quoted name: one of 70 characters shows its first 60, then "… (70
    /// characters)", with control characters as '?'.
    /// </summary>
    public static string UnknownMessage(string name) =>
        Known.Count == 0
            ? $"unknown demo \"{DesktopArguments.Excerpt(name)}\" (no demos are built in yet)"
            : $"unknown demo \"{DesktopArguments.Excerpt(name)}\" (known: {string.Join(", ", Known.Keys)})";
}
