namespace IdleParty.Game;

/// <summary>
/// Where the save's problems are written down: standard error (the game's general log facade discards
/// its lines in this build, but a corrected or refused save must leave a trace for support), and a
/// short in-memory tail that tests and a future support screen can read.
/// </summary>
public static class SaveLog
{
    private const int Kept = 200;
    private static readonly Queue<string> Tail = new();

    /// <summary>Replaces standard error as the destination (tests); null writes to standard error.</summary>
    public static Action<string> Sink;

    public static IReadOnlyCollection<string> Recent => Tail;

    public static void Write(string line)
    {
        lock (Tail)
        {
            Tail.Enqueue(line);
            while (Tail.Count > Kept) Tail.Dequeue();
        }
        if (Sink is { } sink) sink(line);
        else Console.Error.WriteLine("save: " + line);
    }

    internal static void ResetForTests()
    {
        lock (Tail) Tail.Clear();
        Sink = null;
    }
}
