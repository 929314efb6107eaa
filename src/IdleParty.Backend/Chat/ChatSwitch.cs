using IdleParty.Backend.Http;

namespace IdleParty.Backend.Chat;

/// <summary>The operators' chat switch, read from the database and trusted for a few seconds at a time.</summary>
public sealed class ChatSwitch(ChatStore store, ChatSettings settings, TimeProvider time)
{
    private volatile bool _on;
    private long _readAtMs = long.MinValue / 2;

    public async Task<bool> IsOnAsync(CancellationToken ct)
    {
        long now = Clock.NowMs(time);
        if (now - Interlocked.Read(ref _readAtMs) < settings.RecheckInterval.TotalMilliseconds) return _on;
        _on = await store.GetOnAsync(ct);
        Interlocked.Exchange(ref _readAtMs, now);
        return _on;
    }

    public async Task SetAsync(bool on, CancellationToken ct)
    {
        await store.SetOnAsync(on, ct);
        _on = on;
        Interlocked.Exchange(ref _readAtMs, Clock.NowMs(time));
    }
}

/// <summary>Finds the configured words in a message; the client covers them when its filter is on.</summary>
public sealed class WordFilter(ChatSettings settings)
{
    private readonly string[] _words = settings.FilteredWords.Where(w => w.Length > 0).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();

    /// <summary>Pairs (start, length) of filtered words in the text, in order, not overlapping.</summary>
    public int[] Spans(string text)
    {
        if (_words.Length == 0) return [];
        var covered = new bool[text.Length];
        bool any = false;
        foreach (var word in _words)
            for (int at = text.IndexOf(word, StringComparison.OrdinalIgnoreCase); at >= 0;
                 at = text.IndexOf(word, at + word.Length, StringComparison.OrdinalIgnoreCase))
            {
                for (int i = at; i < at + word.Length; i++) covered[i] = true;
                any = true;
            }
        if (!any) return [];
        var spans = new List<int>();
        for (int i = 0; i < text.Length; i++)
        {
            if (!covered[i]) continue;
            int start = i;
            while (i < text.Length && covered[i]) i++;
            spans.Add(start);
            spans.Add(i - start);
        }
        return spans.ToArray();
    }
}
