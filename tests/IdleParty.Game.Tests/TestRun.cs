using System.Runtime.CompilerServices;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

internal static class TestRun
{
    // An error the game reports during a test throws where it happens, so the test that caused it fails.
    [ModuleInitializer]
    internal static void ErrorsFailTests() => Debug.ErrorsThrow = true;

    /// <summary>Labels of the host measure with the game's own font files, as wide as the window draws them.</summary>
    internal static EngineHost Fonts(EngineHost host)
    {
        TextSettings.Of(host).Measurer = FontFileMeasurer.Instance;
        return host;
    }

    /// <inheritdoc cref="Fonts(EngineHost)"/>
    internal static HeadlessHost Fonts(HeadlessHost run)
    {
        Fonts(run.Host);
        return run;
    }
}
