using System.Numerics;

namespace IdleParty.Game;

/// <summary>
/// The game's logging facade. Every call does nothing in this build: lines passed here are discarded.
/// Errors the player must see go through popups or toasts.
/// </summary>
public static class Debug
{
    public static void Log(object str) { }
    public static void LogWarning(object str) { }
    public static void LogError(object str) { }
    public static void DrawLine(Vector3 vector31, Vector3 vector32, System.Drawing.Color color) { }
    public static void DrawLine(Vector3 vector31, Vector3 vector32) { }
}
