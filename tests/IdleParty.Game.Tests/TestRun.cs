using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

internal static class TestRun
{
    /// <summary>
    /// Sets a test's game up as every test runs one: an error the game reports throws where it happens, so
    /// the test that caused it fails; labels measure with the game's own font files, as wide as the window
    /// draws them.
    /// </summary>
    internal static EngineHost Game(EngineHost host)
    {
        LogOptions.Of(host).ErrorsThrow = true;
        TextSettings.Of(host).Measurer = FontFileMeasurer.Instance;
        // The ports the game's lower folders ask through, as a game context connects them.
        GameContext.ConnectPorts(host);
        return host;
    }

    /// <inheritdoc cref="Game(EngineHost)"/>
    internal static HeadlessHost Game(HeadlessHost run)
    {
        Game(run.Host);
        return run;
    }
}
