namespace IdleParty.Backend.Chat;

/// <summary>One channel group: how many channels it has and how many users fit in each.</summary>
public sealed class ChatGroupSettings
{
    public string Name { get; set; } = "";
    public int Channels { get; set; } = 1;
    public int Capacity { get; set; } = 100;
}

/// <summary>The chat service's settings, bound from "Backend:Chat".</summary>
public sealed class ChatSettings
{
    public const string PublicGroup = "일반채널";

    /// <summary>Whether chat is on while no operator has switched it (the stored switch wins once set).</summary>
    public bool OnByDefault { get; set; } = true;

    /// <summary>The channel groups; empty means one public group "일반채널" of two channels of 100.</summary>
    public List<ChatGroupSettings> Groups { get; set; } = [];

    /// <summary>The longest message in UTF-16 units: the game refuses more than 225 bytes of UTF-16, so 112 units.</summary>
    public int MaxMessageUnits { get; set; } = 112;

    /// <summary>How many recent lines a channel keeps in the database and shows to a joining user.</summary>
    public int HistoryLines { get; set; } = 30;

    /// <summary>Flood control: more than this many messages inside <see cref="FloodWindow"/> are refused.</summary>
    public int FloodMessages { get; set; } = 5;

    public TimeSpan FloodWindow { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>A connection that sends no message for this long is disconnected.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>How often idle connections are looked for.</summary>
    public TimeSpan SweepInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a connection trusts what it read of its own ban and of the chat switch before reading again.</summary>
    public TimeSpan RecheckInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Words the filter marks in delivered messages (compared without regard to case).</summary>
    public List<string> FilteredWords { get; set; } = [];

    /// <summary>
    /// The most chat connections the node holds at once (0: no bound). Each costs an open file: keep it under the
    /// process's open-file limit so that a crowd is refused at the door rather than starving the server of files.
    /// </summary>
    public int MaxConnections { get; set; }

    /// <summary>The largest hub message a client may send, in bytes.</summary>
    public long MaxReceiveBytes { get; set; } = 8 * 1024;

    public IReadOnlyList<ChatGroupSettings> EffectiveGroups =>
        Groups.Count > 0 ? Groups : [new ChatGroupSettings { Name = PublicGroup, Channels = 2, Capacity = 100 }];

    internal void Validate()
    {
        foreach (var g in EffectiveGroups)
        {
            if (string.IsNullOrWhiteSpace(g.Name) || g.Name.Length > 40)
                throw new InvalidOperationException("Backend:Chat:Groups: every group needs a name of 1 to 40 characters.");
            if (g.Channels is < 1 or > 1000 || g.Capacity is < 1 or > 100_000)
                throw new InvalidOperationException($"Backend:Chat:Groups: group \"{g.Name}\" needs 1 to 1000 channels of 1 to 100000 users.");
        }
        if (EffectiveGroups.Select(g => g.Name).Distinct(StringComparer.Ordinal).Count() != EffectiveGroups.Count)
            throw new InvalidOperationException("Backend:Chat:Groups: two groups have the same name.");
        if (MaxMessageUnits is < 1 or > 4000) throw new InvalidOperationException("Backend:Chat:MaxMessageUnits must be 1 to 4000.");
        if (HistoryLines is < 0 or > 1000) throw new InvalidOperationException("Backend:Chat:HistoryLines must be 0 to 1000.");
        if (FloodMessages < 1 || FloodWindow <= TimeSpan.Zero)
            throw new InvalidOperationException("Backend:Chat:FloodMessages and FloodWindow must be positive.");
        if (IdleTimeout <= TimeSpan.Zero || SweepInterval <= TimeSpan.Zero || RecheckInterval < TimeSpan.Zero)
            throw new InvalidOperationException("Backend:Chat:IdleTimeout and SweepInterval must be positive.");
        if (MaxConnections < 0) throw new InvalidOperationException("Backend:Chat:MaxConnections must be 0 (no bound) or positive.");
        if (MaxReceiveBytes < 1024) throw new InvalidOperationException("Backend:Chat:MaxReceiveBytes must be at least 1024.");
        if (FilteredWords.Any(string.IsNullOrWhiteSpace)) throw new InvalidOperationException("Backend:Chat:FilteredWords holds an empty word.");
    }
}
