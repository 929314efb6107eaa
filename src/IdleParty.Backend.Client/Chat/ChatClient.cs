using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace IdleParty.Backend.Client.Chat;

public sealed class ChatClientOptions
{
    /// <summary>How long connecting may take before the join that asked for it fails.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Events kept for the next <see cref="ChatClient.Poll"/>; past this the oldest are dropped (and that is reported).</summary>
    public int MaxQueuedEvents { get; set; } = 2000;
}

/// <summary>
/// The game's chat connection: SignalR over WebSockets only (no negotiation round trip), signed in with the
/// backend client's token. No call waits for the network: each starts its work and returns; what happens
/// arrives as <see cref="ChatEvent"/>s that <see cref="Poll"/> hands to the game on its own thread, once a
/// frame. A connection that fails or drops is reported as events (a failed <see cref="JoinEvent"/>, a
/// <see cref="LeaveEvent"/> with <see cref="ChatErrorInfo.RemoteDisconnect"/>); the client never reconnects by
/// itself, the game decides when to join again.
/// </summary>
public sealed class ChatClient : IAsyncDisposable, IDisposable
{
    private const string HubPath = "/v1/chat/hub";

    private readonly BackendClient _backend;
    private readonly ChatClientOptions _options;
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly ConcurrentQueue<ChatEvent> _events = new();
    private readonly object _gate = new();
    private int _queued, _dropped;
    private HubConnection? _connection;
    private Task<HubConnection>? _connecting;
    private string? _nickname;
    private readonly string?[] _joined = new string?[2];
    private readonly bool[] _joining = new bool[2];
    private readonly Dictionary<HubConnection, string> _closingReasons = new();
    private volatile bool _filterOn;
    private char _replacement = '*';
    private string _floodMessage = "Too many messages in a short time.";
    private string _idleMessage = "Disconnected for being idle.";
    private bool _disposed;
    private Task _calls = Task.CompletedTask;

    public ChatClient(BackendClient backend, ChatClientOptions? options = null)
    {
        _backend = backend;
        _options = options ?? new ChatClientOptions();
    }

    // ---- settings ---------------------------------------------------------------------------------------

    public void SetFilterUse(bool on) => _filterOn = on;

    public void SetFilterReplacementChar(char c) => _replacement = c;

    public void SetFloodMessage(string text) => _floodMessage = text;

    public void SetIdleTimeoutMessage(string text) => _idleMessage = text;

    /// <summary>This player's nickname as the chat server knows it, once connected.</summary>
    public string? Nickname { get { lock (_gate) return _nickname; } }

    /// <summary>True while this player is in a channel of that type.</summary>
    public bool IsConnected(ChannelType type) { lock (_gate) return _joined[(int)type] != null; }

    // ---- main-thread side -------------------------------------------------------------------------------

    /// <summary>Hands every waiting event (and block/unblock answer) to the game, on the calling thread.</summary>
    public int Poll(Action<ChatEvent> handle)
    {
        int n = 0;
        int dropped = Interlocked.Exchange(ref _dropped, 0);
        if (dropped > 0)
        {
            handle(new ExceptionEvent($"{dropped} chat events were dropped: the game did not poll for too long.", null));
            n++;
        }
        while (_events.TryDequeue(out var e))
        {
            Interlocked.Decrement(ref _queued);
            handle(e);
            n++;
        }
        while (_queue.TryDequeue(out var callback)) { callback(); n++; }
        return n;
    }

    private void Raise(ChatEvent e)
    {
        _events.Enqueue(e);
        if (Interlocked.Increment(ref _queued) <= _options.MaxQueuedEvents) return;
        if (_events.TryDequeue(out _))
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _dropped);
        }
    }

    // ---- operations -------------------------------------------------------------------------------------

    /// <summary>
    /// Joins a channel (connecting first when needed). The answer is immediate: success means the join started;
    /// its outcome arrives as a <see cref="JoinEvent"/> (this player's own, or a failed one).
    /// </summary>
    public ChatErrorInfo JoinChannel(ChannelType type, string group, string channelKey)
    {
        lock (_gate)
        {
            if (_disposed) return ChatErrorInfo.Of(ChatErrorInfo.NotConnected, "The chat client is closed.");
            if (_joining[(int)type]) return ChatErrorInfo.Of(ChatErrorInfo.JoinInProgress, "A join of this channel type is already running.");
            _joining[(int)type] = true;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                var connection = await ConnectAsync().ConfigureAwait(false);
                var reply = await connection.InvokeAsync<Reply>("JoinChannel", (int)type, group, channelKey).ConfigureAwait(false);
                if (!reply.IsSuccess) Raise(new JoinEvent(type, channelKey, ChatSession.Empty, reply.ToInfo()));
            }
            catch (ChatConnectException e)
            {
                Raise(new JoinEvent(type, channelKey, ChatSession.Empty, e.Info));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Raise(new JoinEvent(type, channelKey, ChatSession.Empty, ChatErrorInfo.Of(ChatErrorInfo.Unreachable, "The join failed: " + e.Message)));
            }
            finally
            {
                lock (_gate) _joining[(int)type] = false;
            }
        });
        return ChatErrorInfo.Success;
    }

    public ChatErrorInfo LeaveChannel(ChannelType type) =>
        Invoke("LeaveChannel", r => new LeaveEvent(type, Self, r), (int)type);

    /// <summary>A public or guild message; a refusal arrives as a <see cref="ChannelChatEvent"/> with the error.</summary>
    public ChatErrorInfo ChatToChannel(ChannelType type, string message) =>
        Invoke("SendChannel", r => new ChannelChatEvent(type, Self, message, r), (int)type, message);

    /// <summary>A whisper by nickname; it arrives back as a <see cref="WhisperEvent"/> from this player (or with the error).</summary>
    public ChatErrorInfo Whisper(string nickname, string message) =>
        Invoke("Whisper", r => new WhisperEvent(Self, new ChatSession(nickname, true), message, r), nickname, message);

    /// <summary>A message to all users; only operators may (others get a <see cref="GlobalChatEvent"/> with "NotOperator").</summary>
    public ChatErrorInfo ChatToAll(string message) =>
        Invoke("SendToAll", r => new GlobalChatEvent(Self, message, r), message);

    /// <summary>
    /// Blocks a nickname (connecting first when needed); the callback (run by <see cref="Poll"/>) gets false when no
    /// one has that nickname, or when the call failed, which an <see cref="ExceptionEvent"/> then reports.
    /// </summary>
    public void BlockUser(string nickname, Action<bool> callback) => Ask("Block", nickname, callback);

    /// <summary>Unblocks a nickname; the callback gets false when it was not on the block list.</summary>
    public void UnblockUser(string nickname, Action<bool> callback) => Ask("Unblock", nickname, callback);

    /// <summary>Closes the connection; channels joined are reported left with "Reset". The next join connects afresh.</summary>
    public void ResetConnection()
    {
        HubConnection? old;
        lock (_gate)
        {
            old = _connection;
            _connection = null;
            _connecting = null;
            if (old != null) _closingReasons[old] = ChatErrorInfo.Reset;
        }
        if (old != null) _ = old.DisposeAsync().AsTask();
    }

    // ---- plumbing ---------------------------------------------------------------------------------------

    private ChatSession Self => new(Nickname ?? "", false);

    private HubConnection? Live
    {
        get { lock (_gate) return _connection is { State: HubConnectionState.Connected } c ? c : null; }
    }

    private ChatErrorInfo Invoke(string method, Func<ChatErrorInfo, ChatEvent> onRefused, params object?[] args)
    {
        var connection = Live;
        if (connection == null) return ChatErrorInfo.Of(ChatErrorInfo.NotConnected, "Not connected to the chat.");
        InOrder(async () =>
        {
            ChatErrorInfo info;
            try
            {
                info = (await connection.InvokeCoreAsync<Reply>(method, args).ConfigureAwait(false)).ToInfo();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                info = ChatErrorInfo.Of(ChatErrorInfo.NotConnected, "The chat call failed: " + e.Message);
            }
            if (info.IsSuccess) return;
            if (info.Category == ChatErrorInfo.Flood) Raise(new ServiceMessageEvent(_floodMessage, ChatErrorInfo.Flood));
            Raise(onRefused(info));
        });
        return ChatErrorInfo.Success;
    }

    private void Ask(string method, string nickname, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        InOrder(async () =>
        {
            bool answer = false;
            try
            {
                var connection = await ConnectAsync().ConfigureAwait(false);
                answer = await connection.InvokeAsync<bool>(method, nickname).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The callback's false would read as "no such nickname": the event says what really happened.
                Raise(new ExceptionEvent($"{method} of \"{nickname}\" failed: {e.Message}", e));
            }
            _queue.Enqueue(() => callback(answer));
        });
    }

    /// <summary>
    /// Runs the player's calls one after the other, in the order they were made, off the caller's thread: two
    /// messages typed in a row reach the channel in that order.
    /// </summary>
    private void InOrder(Func<Task> call)
    {
        lock (_gate) _calls = _calls.ContinueWith(_ => call(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    private Task<HubConnection> ConnectAsync()
    {
        lock (_gate)
        {
            if (_connection is { State: HubConnectionState.Connected } live) return Task.FromResult(live);
            if (_connecting is { IsCompleted: false } running) return running;
            _connecting = StartAsync();
            return _connecting;
        }
    }

    private async Task<HubConnection> StartAsync()
    {
        using var timeout = new CancellationTokenSource(_options.ConnectTimeout);
        Uri address;
        try
        {
            address = await _backend.Address.WaitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ChatConnectException(ChatErrorInfo.Of(ChatErrorInfo.Unreachable, "The server is not available: " + e.Message));
        }
        BackendClient.CheckAddress(address, _backend.Options.AllowInsecureRemote);
        string? token = _backend.CurrentToken;
        if (token == null) throw new ChatConnectException(ChatErrorInfo.Of(ChatErrorInfo.Unauthorized, "Not signed in."));

        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(address, HubPath), HttpTransportType.WebSockets, o =>
            {
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .Build();
        Install(connection);
        try
        {
            await connection.StartAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw new ChatConnectException(Describe(e, timeout.IsCancellationRequested));
        }
        lock (_gate)
        {
            if (_disposed) { _ = connection.DisposeAsync().AsTask(); throw new ChatConnectException(ChatErrorInfo.Of(ChatErrorInfo.NotConnected, "The chat client is closed.")); }
            _connection = connection;
        }
        return connection;
    }

    private static ChatErrorInfo Describe(Exception e, bool timedOut)
    {
        if (timedOut) return ChatErrorInfo.Of(ChatErrorInfo.Unreachable, "The chat server did not answer in time.");
        for (var x = e; x != null; x = x.InnerException)
        {
            string text = x.Message;
            if (x is HttpRequestException { StatusCode: HttpStatusCode.Unauthorized } || text.Contains("401", StringComparison.Ordinal))
                return ChatErrorInfo.Of(ChatErrorInfo.Unauthorized, "The chat server refused the sign-in token: sign in again.");
            if (text.Contains("403", StringComparison.Ordinal))
                return ChatErrorInfo.Of(ChatErrorInfo.Unauthorized, "The chat server refused this account: choose a nickname first.");
            if (text.Contains("503", StringComparison.Ordinal))
                return ChatErrorInfo.Of(ChatErrorInfo.ChatOff, "Chat is switched off.");
        }
        return ChatErrorInfo.Of(ChatErrorInfo.Unreachable, "Cannot reach the chat server: " + e.Message);
    }

    private void Install(HubConnection c)
    {
        c.On<SessionDto>("Welcome", s => { lock (_gate) _nickname = s.Nickname; });
        c.On<int, string, SessionDto>("Joined", (type, key, s) =>
        {
            var session = Session(s);
            if (!session.IsRemote) lock (_gate) _joined[Clamp(type)] = key;
            Raise(new JoinEvent((ChannelType)Clamp(type), key, session, ChatErrorInfo.Success));
        });
        c.On<int, SessionDto, string>("Left", (type, s, why) =>
        {
            var session = Session(s);
            if (!session.IsRemote) lock (_gate) _joined[Clamp(type)] = null;
            Raise(new LeaveEvent((ChannelType)Clamp(type), session, new ChatErrorInfo(ChatErrorInfo.SuccessCode, why, "")));
        });
        c.On<int, SessionDto[]>("Participants", (type, list) =>
            Raise(new ParticipantsEvent((ChannelType)Clamp(type), list.Select(Session).ToList())));
        c.On<int, HistoryDto[]>("History", (type, list) =>
            Raise(new HistoryEvent((ChannelType)Clamp(type),
                list.Select(h => new ChatHistoryLine(h.Nickname, h.Message, DateTimeOffset.FromUnixTimeMilliseconds(h.SentAtMs))).ToList())));
        c.On<MessageDto>("ChannelMessage", m =>
            Raise(new ChannelChatEvent((ChannelType)Clamp(m.ChannelType), Session(m.Sender), Filter(m.Message, m.Filtered), ChatErrorInfo.Success)));
        c.On<WhisperDto>("Whisper", w =>
            Raise(new WhisperEvent(Session(w.From), Session(w.To), Filter(w.Message, w.Filtered), ChatErrorInfo.Success)));
        c.On<MessageDto>("GlobalMessage", m =>
            Raise(new GlobalChatEvent(Session(m.Sender), Filter(m.Message, m.Filtered), ChatErrorInfo.Success)));
        c.On<string, string>("Notice", (subject, message) => Raise(new NoticeEvent(subject, message)));
        c.On<string>("Closing", reason =>
        {
            lock (_gate) _closingReasons[c] = reason;
            if (reason == ChatErrorInfo.IdleTimeout) Raise(new ServiceMessageEvent(_idleMessage, reason));
            _ = Task.Run(() => c.StopAsync());
        });
        c.Closed += error =>
        {
            string?[] joined;
            string reason;
            lock (_gate)
            {
                reason = _closingReasons.Remove(c, out var told) ? told : ChatErrorInfo.RemoteDisconnect;
                joined = (string?[])_joined.Clone();
                Array.Clear(_joined);
                if (ReferenceEquals(_connection, c)) _connection = null;
            }
            if (_disposed) return Task.CompletedTask;
            for (int type = 0; type < joined.Length; type++)
                if (joined[type] != null)
                    Raise(new LeaveEvent((ChannelType)type, Self,
                        new ChatErrorInfo(reason, reason, error?.Message ?? (reason == ChatErrorInfo.RemoteDisconnect ? "The connection closed." : ""))));
            return Task.CompletedTask;
        };
    }

    private static int Clamp(int type) => type == 1 ? 1 : 0;

    private ChatSession Session(SessionDto? s)
    {
        string name = s?.Nickname ?? "";
        string? mine = Nickname;
        return new ChatSession(name, mine == null || !string.Equals(name, mine, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Covers the server's filtered spans with the replacement character when the filter is on.</summary>
    private string Filter(string text, int[]? spans)
    {
        if (!_filterOn || spans == null || spans.Length < 2) return text;
        var chars = text.ToCharArray();
        for (int i = 0; i + 1 < spans.Length; i += 2)
            for (int j = Math.Max(0, spans[i]); j < Math.Min(chars.Length, spans[i] + spans[i + 1]); j++)
                chars[j] = _replacement;
        return new string(chars);
    }

    public async ValueTask DisposeAsync()
    {
        HubConnection? c;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            c = _connection;
            _connection = null;
        }
        if (c != null) await c.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    // Wire shapes of the hub protocol (JSON, camelCase).
    private sealed record SessionDto(string Nickname);
    private sealed record HistoryDto(string Nickname, string Message, long SentAtMs);
    private sealed record MessageDto(int ChannelType, SessionDto Sender, string Message, int[]? Filtered, long SentAtMs);
    private sealed record WhisperDto(SessionDto From, SessionDto To, string Message, int[]? Filtered, long SentAtMs);

    private sealed record Reply(string Category, string Detail, string Reason)
    {
        public bool IsSuccess => Category == ChatErrorInfo.SuccessCode;
        public ChatErrorInfo ToInfo() => new(Category ?? "", Detail ?? "", Reason ?? "");
    }

    private sealed class ChatConnectException(ChatErrorInfo info) : Exception(info.Reason)
    {
        public ChatErrorInfo Info { get; } = info;
    }
}
