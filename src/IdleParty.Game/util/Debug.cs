using System.Numerics;
using IdleParty.Engine;

namespace IdleParty.Game.Util;

/// <summary>
/// The game's logging facade. Warnings and errors go to standard error (information only when the game's
/// <see cref="LogOptions.Verbose"/> is on), unless the current engine host has its own <see cref="LogSink"/>.
/// With <see cref="LogOptions.ErrorsThrow"/> (test runs) an error of a game without its own sink throws at the place it is reported, so a fault
/// fails the test that caused it instead of scrolling past. Errors the player must see still go through
/// popups or toasts.
/// </summary>
public static class Debug
{
    public enum Level { Info, Warning, Error }

    public static void Log(object str) => Emit(Level.Info, str);
    public static void LogWarning(object str) => Emit(Level.Warning, str);
    public static void LogError(object str) => Emit(Level.Error, str);
    public static void DrawLine(Vector3 vector31, Vector3 vector32, System.Drawing.Color color) { }
    public static void DrawLine(Vector3 vector31, Vector3 vector32) { }

    private static void Emit(Level level, object message)
    {
        var text = message?.ToString() ?? "null";
        var sink = EngineHost.CurrentService<LogSink>();
        if (sink is not null)
        {
            // A game with its own sink checks its lines itself.
            sink.Write(level, text);
            return;
        }
        var options = EngineHost.CurrentService<LogOptions>();
        if (level != Level.Info || options is { Verbose: true }) Console.Error.WriteLine($"[{level}] {text}");
        if (level == Level.Error && options is { ErrorsThrow: true }) throw new GameErrorException(text);
    }
}

/// <summary>How one game's lines are written to standard error (a game with a <see cref="LogSink"/> keeps them instead).</summary>
public sealed class LogOptions
{
    /// <summary>Information lines are written too (the executable's --verbose).</summary>
    public bool Verbose { get; set; }

    /// <summary>Every reported error throws a <see cref="GameErrorException"/> (set by test runs).</summary>
    public bool ErrorsThrow { get; set; }

    /// <summary>The options of the games on <paramref name="host"/>, made (quiet, nothing thrown) on first use.</summary>
    public static LogOptions Of(EngineHost host) => host.GetOrAddService(static () => new LogOptions());
}

/// <summary>Where one game's log lines go instead of standard error; keeps the lines for checks.</summary>
public sealed class LogSink
{
    private readonly List<(Debug.Level Level, string Text)> _lines = new();

    public IReadOnlyList<(Debug.Level Level, string Text)> Lines => _lines;
    public IEnumerable<string> Errors => _lines.Where(l => l.Level == Debug.Level.Error).Select(l => l.Text);

    public void Write(Debug.Level level, string text) => _lines.Add((level, text));

    /// <summary>Gives the host this sink (lines of that game come here from now on).</summary>
    public static LogSink On(EngineHost host)
    {
        var sink = host.GetService<LogSink>() ?? new LogSink();
        host.SetService(sink);
        return sink;
    }
}

/// <summary>An error the game reported while errors are set to throw (test runs).</summary>
public sealed class GameErrorException(string message) : Exception(message);
