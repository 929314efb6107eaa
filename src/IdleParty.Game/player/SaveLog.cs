using IdleParty.Game.Util;
namespace IdleParty.Game.Player;

/// <summary>
/// Where the save's problems are written down: the game's log as warnings (standard error in the
/// executable, so a corrected or refused save leaves a trace for support), and a short tail per game
/// that tests and a future support screen can read.
/// </summary>
public static class SaveLog
{
    private const int Kept = 200;

    private sealed class Lines { public readonly Queue<string> Tail = new(); public static Lines Current => HostSlot<Lines>.GetOrAdd(static () => new Lines()); }

    private static Queue<string> Tail => Lines.Current.Tail;

    public static IReadOnlyCollection<string> Recent => Tail;

    public static void Write(string line)
    {
        var tail = Tail;
        tail.Enqueue(line);
        while (tail.Count > Kept) tail.Dequeue();
        Debug.LogWarning("save: " + line);
    }

    internal static void ResetForTests() => Tail.Clear();
}
