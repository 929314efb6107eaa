using System.Runtime.CompilerServices;

namespace IdleParty.Game.Tests;

internal static class TestRun
{
    // An error the game reports during a test throws where it happens, so the test that caused it fails.
    [ModuleInitializer]
    internal static void ErrorsFailTests() => Debug.ErrorsThrow = true;
}
