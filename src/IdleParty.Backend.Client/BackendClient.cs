using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace IdleParty.Backend.Client;

/// <summary>Whether the configured server answers.</summary>
public enum Reachability { Unknown, Reachable, Unreachable }

public sealed class BackendClientOptions
{
    /// <summary>How long a call may take before it reports "408".</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Allow plain http:// to a server that is not on this machine (off: such an address is refused).</summary>
    public bool AllowInsecureRemote { get; set; }

    /// <summary>The server runs inside this process: it counts as reachable whatever happens.</summary>
    public bool InProcess { get; set; }

    /// <summary>Where the token, device id and guest id are kept between runs; null keeps them in memory only.</summary>
    public string? StatePath { get; set; }

    /// <summary>How often a remote server is asked whether it still answers.</summary>
    public TimeSpan ProbeInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A handler of the caller's (tests, proxies); the client owns a default one otherwise.</summary>
    public HttpMessageHandler? Handler { get; set; }
}

/// <summary>
/// The game's client of its server. Requests run off the calling thread; results of the asynchronous calls are
/// handed to their callbacks by <see cref="Poll"/>, which the game calls once a frame on its main thread. The
/// synchronous calls block for at most <see cref="BackendClientOptions.Timeout"/> and then report "408".
/// It knows nothing of the game's types: rows travel as the JSON text of their column sets.
/// </summary>
public sealed partial class BackendClient : IDisposable
{
    public const string PlayerBaseTable = "PlayerBase";
    public const string AchievementTable = "Achivement";

    private readonly Task<Uri> _address;
    private readonly BackendClientOptions _options;
    private readonly HttpClient _http;
    private readonly ClientState _state;
    private readonly ConcurrentQueue<Action> _completed = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private volatile int _reachability;
    private int _probing;
    private long _lastProbeMs = long.MinValue / 2;

    public BackendClient(Uri address, BackendClientOptions? options = null) : this(Task.FromResult(address), options)
    {
        CheckAddress(address, _options.AllowInsecureRemote);
    }

    /// <summary>For a server still starting (an in-process one): calls wait for the address within their timeout.</summary>
    public BackendClient(Task<Uri> address, BackendClientOptions? options = null)
    {
        _address = address;
        _options = options ?? new BackendClientOptions();
        _http = _options.Handler != null ? new HttpClient(_options.Handler, disposeHandler: false) : new HttpClient(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = _options.Timeout,
        });
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        _state = new ClientState(_options.StatePath);
        _reachability = (int)(_options.InProcess ? Reachability.Reachable : Reachability.Unknown);
    }

    /// <summary>Refuses plain http to anything but this machine unless allowed.</summary>
    public static void CheckAddress(Uri address, bool allowInsecureRemote)
    {
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The server address must be an http or https address, not \"{address}\".");
        if (address.Scheme == Uri.UriSchemeHttp && !allowInsecureRemote && !IsLoopback(address))
            throw new ArgumentException(
                $"Plain http to {address.Host} would send passwords and tokens unprotected: use https, or allow insecure remote servers explicitly.");
    }

    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    // ---- main-thread side -------------------------------------------------------------------------------

    /// <summary>Runs the callbacks of finished calls (on the caller's thread) and keeps the reachability fresh.</summary>
    public int Poll()
    {
        int n = 0;
        while (_completed.TryDequeue(out var callback))
        {
            callback();
            n++;
        }
        if (!_options.InProcess && _clock.ElapsedMilliseconds - Interlocked.Read(ref _lastProbeMs) >= _options.ProbeInterval.TotalMilliseconds
            && Interlocked.CompareExchange(ref _probing, 1, 0) == 0)
        {
            Interlocked.Exchange(ref _lastProbeMs, _clock.ElapsedMilliseconds);
            _ = Task.Run(async () =>
            {
                try { await SendAsync(HttpMethod.Get, "/v1/time", null, auth: false).ConfigureAwait(false); }
                finally { Volatile.Write(ref _probing, 0); }
            });
        }
        return n;
    }

    /// <summary>An in-process server is always reachable; a remote one is unreachable once a call or probe gets no answer.</summary>
    public Reachability Reachability => (Reachability)_reachability;

    public bool HasToken => _state.Token != null;

    /// <summary>The guest id the device holds, empty when none.</summary>
    public string GetGuestId() => _state.GuestId;

    /// <summary>Forgets the device's guest account: its id and the device id that bound it.</summary>
    public void DeleteGuestInfo() => _state.Update(s => { s.GuestId = null; s.DeviceId = null; });

    /// <summary>Versions compare as decimal numbers, as the game compares them: "1.10" is 1.1, so not newer than "1.9".</summary>
    public static bool IsNewerVersion(string serverVersion, string appVersion) =>
        ParseVersion(serverVersion) > ParseVersion(appVersion);

    public static float ParseVersion(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;

    // ---- operations -------------------------------------------------------------------------------------

    /// <summary>Start-up: true when the server answers its clock.</summary>
    public ServiceResult Initialize() => GetServerTime();

    public ServiceResult GetServerTime() => Wait(SendAsync(HttpMethod.Get, "/v1/time", null, auth: false));

    public void GetServerStatus(Action<ServiceResult> callback) => Deliver(SendAsync(HttpMethod.Get, "/v1/status", null, auth: false), callback);

    public void GetLatestVersion(Action<ServiceResult> callback) => Deliver(SendAsync(HttpMethod.Get, "/v1/version", null, auth: false), callback);

    /// <summary>Tap to start: signs in with the stored token (and stores the fresh one it gets back).</summary>
    public void TokenLogin(Action<ServiceResult> callback) => Deliver(TokenLoginAsync(), callback);

    private async Task<ServiceResult> TokenLoginAsync()
    {
        if (_state.Token == null) return new ServiceResult("401", "NoToken", "This device holds no sign-in token.", false, null);
        var result = await SendAsync(HttpMethod.Post, "/v1/auth/token", "{}", auth: true).ConfigureAwait(false);
        if (result.StatusCode == "401") _state.Update(s => s.Token = null);
        return Signed(result, guest: null);
    }

    /// <summary>Signs in as the device's guest, creating the guest account on first use ("201").</summary>
    public ServiceResult GuestLogin() => Wait(GuestLoginAsync());

    private async Task<ServiceResult> GuestLoginAsync()
    {
        string body = JsonSerializer.Serialize(new Dictionary<string, string?> { ["deviceId"] = _state.DeviceId, ["guestId"] = NullIfEmpty(_state.GuestId) });
        return Signed(await SendAsync(HttpMethod.Post, "/v1/auth/guest", body, auth: false).ConfigureAwait(false), guest: true);
    }

    public void CustomLogin(string id, string password, Action<ServiceResult> callback) =>
        Deliver(CustomLoginAsync(id, password), callback);

    private async Task<ServiceResult> CustomLoginAsync(string id, string password)
    {
        string body = JsonSerializer.Serialize(new Dictionary<string, string> { ["id"] = id, ["password"] = password });
        return Signed(await SendAsync(HttpMethod.Post, "/v1/auth/login", body, auth: false).ConfigureAwait(false), guest: false);
    }

    public void CustomSignUp(string id, string password, string note, Action<ServiceResult> callback)
    {
        string body = JsonSerializer.Serialize(new Dictionary<string, string> { ["id"] = id, ["password"] = password, ["note"] = note });
        Deliver(SendAsync(HttpMethod.Post, "/v1/auth/signup", body, auth: false), callback);
    }

    /// <summary>Ends this device's sign-in on the server and forgets the token.</summary>
    public ServiceResult Logout()
    {
        var result = Wait(SendAsync(HttpMethod.Post, "/v1/auth/logout", "{}", auth: true));
        _state.Update(s => s.Token = null);
        return result;
    }

    /// <summary>"row": nickname (null when none yet), inDate, gamerId; "guest": whether the account is a guest's.</summary>
    public void GetUserInfo(Action<ServiceResult> callback) => Deliver(SendAsync(HttpMethod.Get, "/v1/user", null, auth: true), callback);

    /// <summary>Success when the nickname is valid and free (or already this account's).</summary>
    public ServiceResult CheckNicknameDuplication(string nickname) =>
        Wait(SendAsync(HttpMethod.Post, "/v1/nickname/check", NicknameBody(nickname), auth: true));

    public ServiceResult UpdateNickname(string nickname) =>
        Wait(SendAsync(HttpMethod.Put, "/v1/nickname", NicknameBody(nickname), auth: true));

    /// <summary>Records one of the game's analytics events.</summary>
    public void SendEvent(string name, Action<ServiceResult> callback) =>
        Deliver(SendAsync(HttpMethod.Post, "/v1/analytics", JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = name }), auth: false), callback);

    /// <summary>The caller's own row of a table: "rows" holds it, or nothing for an account without one.</summary>
    public void GetRows(string table, Action<ServiceResult> callback) =>
        Deliver(SendAsync(HttpMethod.Get, RowPath(table), null, auth: true), callback);

    public void InsertRow(string table, string columnSetJson, Action<ServiceResult> callback) =>
        Deliver(SendAsync(HttpMethod.Post, RowPath(table), columnSetJson, auth: true), callback);

    /// <summary>Replaces the caller's row whole.</summary>
    public ServiceResult UpdateRow(string table, string columnSetJson) =>
        Wait(SendAsync(HttpMethod.Put, RowPath(table), columnSetJson, auth: true));

    public void UpdateRow(string table, string columnSetJson, Action<ServiceResult> callback) =>
        Deliver(SendAsync(HttpMethod.Put, RowPath(table), columnSetJson, auth: true), callback);

    /// <summary>"postList": the operator mail not yet collected, newest first.</summary>
    public ServiceResult GetPostList(int limit = 100) =>
        Wait(SendAsync(HttpMethod.Get, "/v1/post?limit=" + limit.ToString(CultureInfo.InvariantCulture), null, auth: true));

    /// <summary>Collects one mail; "postItems" holds what it paid. A mail pays once: a second collect gets "409".</summary>
    public ServiceResult ReceivePostItem(string inDate) =>
        Wait(SendAsync(HttpMethod.Post, "/v1/post/receive", JsonSerializer.Serialize(new Dictionary<string, string> { ["inDate"] = inDate }), auth: true));

    // ---- plumbing ---------------------------------------------------------------------------------------

    private static string RowPath(string table) => "/v1/rows/" + Uri.EscapeDataString(table);

    private static string NicknameBody(string nickname) => JsonSerializer.Serialize(new Dictionary<string, string> { ["nickname"] = nickname });

    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;

    /// <summary>Keeps the token (and the guest id) a successful sign-in returned.</summary>
    private ServiceResult Signed(ServiceResult result, bool? guest)
    {
        if (!result.IsSuccess) return result;
        var json = result.Json;
        if (!json.TryGetProperty("token", out var token) || token.ValueKind != JsonValueKind.String)
            return new ServiceResult("502", "BadAnswer", "The server's sign-in answer carries no token.", false, result.ReturnValue);
        bool isGuest = json.TryGetProperty("guest", out var g) && g.ValueKind == JsonValueKind.True;
        string? guestId = json.TryGetProperty("guestId", out var gid) && gid.ValueKind == JsonValueKind.String ? gid.GetString() : null;
        _state.Update(s =>
        {
            s.Token = token.GetString();
            if ((guest ?? isGuest) && guestId != null) s.GuestId = guestId;
        });
        return result;
    }

    private void Deliver(Task<ServiceResult> call, Action<ServiceResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        call.ContinueWith(t => _completed.Enqueue(() => callback(t.Result)), TaskContinuationOptions.ExecuteSynchronously);
    }

    private ServiceResult Wait(Task<ServiceResult> call)
    {
        // SendAsync never outlives its own timeout; the extra second covers scheduling only.
        if (call.Wait(_options.Timeout + TimeSpan.FromSeconds(1))) return call.Result;
        return ServiceResult.Timeout(_options.Timeout);
    }

    private async Task<ServiceResult> SendAsync(HttpMethod method, string path, string? body, bool auth)
    {
        using var timeout = new CancellationTokenSource(_options.Timeout);
        Uri baseAddress;
        try
        {
            baseAddress = await _address.WaitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return ServiceResult.Timeout(_options.Timeout);
        }
        catch (Exception e) when (_address.IsFaulted)
        {
            return ServiceResult.Unreachable("the server did not start: " + e.Message);
        }
        CheckAddress(baseAddress, _options.AllowInsecureRemote);
        using var request = new HttpRequestMessage(method, new Uri(baseAddress, path));
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (auth)
        {
            string? token = _state.Token;
            if (token == null) return new ServiceResult("401", "NoToken", "Not signed in.", false, null);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        try
        {
            using var response = await _http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            _reachability = (int)Reachability.Reachable;
            return ServiceResult.FromHttp((int)response.StatusCode, text);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            MarkUnreachable();
            return ServiceResult.Timeout(_options.Timeout);
        }
        catch (HttpRequestException e)
        {
            MarkUnreachable();
            return ServiceResult.Unreachable(e.Message);
        }
    }

    private void MarkUnreachable()
    {
        if (!_options.InProcess) _reachability = (int)Reachability.Unreachable;
    }

    public void Dispose() => _http.Dispose();
}
