using System.Security.Cryptography;
using System.Text.Json;

namespace IdleParty.Backend.Client;

/// <summary>
/// What the client keeps on the device between runs: the sign-in token (for tap to start), the device id that
/// binds a guest account, and the guest id when the device holds one. One small JSON file, readable by its owner
/// only, replaced whole through a temporary file so a crash never leaves half of it.
/// </summary>
internal sealed class ClientState
{
    private readonly string? _path;
    private readonly object _gate = new();
    private Stored _data;

    internal sealed class Stored
    {
        public string? Token { get; set; }
        public string? DeviceId { get; set; }
        public string? GuestId { get; set; }
    }

    public ClientState(string? path)
    {
        _path = path;
        _data = Load(path);
    }

    private static Stored Load(string? path)
    {
        if (path == null || !File.Exists(path)) return new Stored();
        string text = File.ReadAllText(path);
        try
        {
            return JsonSerializer.Deserialize<Stored>(text) ?? new Stored();
        }
        catch (JsonException e)
        {
            // An unreadable file is kept aside (never silently replaced) and the client starts without a token.
            string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(path, aside, overwrite: true);
            Console.Error.WriteLine($"backend client: the sign-in state {path} could not be read ({e.Message}); kept as {aside}.");
            return new Stored();
        }
    }

    public string? Token { get { lock (_gate) return _data.Token; } }
    public string GuestId { get { lock (_gate) return _data.GuestId ?? ""; } }

    /// <summary>The device id, made on first use.</summary>
    public string DeviceId
    {
        get
        {
            lock (_gate)
            {
                if (_data.DeviceId == null)
                {
                    _data.DeviceId = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
                    Save();
                }
                return _data.DeviceId;
            }
        }
    }

    public void Update(Action<Stored> change)
    {
        lock (_gate)
        {
            change(_data);
            Save();
        }
    }

    private void Save()
    {
        if (_path == null) return;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(_path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = _path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(stream, _data);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, _path, overwrite: true);
    }
}
