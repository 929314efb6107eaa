using System.Runtime.CompilerServices;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

internal static class TestRun
{
    // An error the game reports during a test throws where it happens, so the test that caused it fails.
    [ModuleInitializer]
    internal static void ErrorsFailTests() => Debug.ErrorsThrow = true;

    // Labels measure with the game's own font files, as wide as the window draws them.
    [ModuleInitializer]
    internal static void MeasureWithTheFonts() => UiText.Measurer = FontFileMeasurer.Instance;
}
