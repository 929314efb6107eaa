using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using IdleParty.Backend.Client;
using IdleParty.Backend.Client.Chat;

// Another player in the chat: signs in to a game server as a new guest with a nickname, joins the first
// channel of the public group as the game does, and runs the steps given, in order:
//
//   dotnet run --project tools/IdleParty.ChatPeer -- --server http://127.0.0.1:PORT --nickname friend \
//       --wait-for hero7 --say "hello" --whisper hero7 "psst" --stay 30
//
//   --wait-for NICK      until NICK is in the channel (at most 300 s)
//   --say TEXT           a public message
//   --whisper NICK TEXT  a whisper
//   --pause SECONDS      wait
//   --stay SECONDS       stay in the channel (then leave)
// Every chat event seen is printed. The game's own server prints its address with --verbose
// ("game server at http://127.0.0.1:PORT").

const string Group = "일반채널";
const string Usage = "usage: --server URL --nickname NAME [--wait-for NICK] [--say TEXT] [--whisper NICK TEXT] [--pause S] [--stay S]";

string? server = null, nickname = null;
var steps = new List<string[]>();
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--server": server = Next(); break;
            case "--nickname": nickname = Next(); break;
            case "--wait-for" or "--say": steps.Add([args[i], Next()]); break;
            case "--pause" or "--stay": { string flag = args[i]; steps.Add([flag, Seconds(Next()).ToString(CultureInfo.InvariantCulture)]); break; }
            case "--whisper": { string to = Next(); steps.Add(["--whisper", to, Next()]); break; }
            default: throw new ArgumentException($"unknown option \"{args[i]}\"");
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine($"error: {e.Message}\n{Usage}");
        return 2;
    }
}
if (server is null || nickname is null || !Uri.TryCreate(server, UriKind.Absolute, out var address))
{
    Console.Error.WriteLine($"error: --server (an absolute address) and --nickname are needed\n{Usage}");
    return 2;
}

using var backend = new BackendClient(address, new BackendClientOptions { Timeout = TimeSpan.FromSeconds(20) });
var signedIn = backend.GuestLogin();
if (!signedIn.IsSuccess) return Fail("guest sign-in", signedIn);
var named = backend.UpdateNickname(nickname);
if (!named.IsSuccess) return Fail("nickname", named);
var channels = backend.GetGroupChannelList(Group);
if (!channels.IsSuccess) return Fail("channel list", channels);
var rows = channels.Json.TryGetProperty("rows", out var r) && r.ValueKind == JsonValueKind.Array ? r.EnumerateArray().ToList() : [];
if (rows.Count == 0 || rows[0].GetProperty("inDate").GetString() is not { Length: > 0 } key)
{
    Console.Error.WriteLine($"error: the group \"{Group}\" lists no channel");
    return 1;
}

await using var chat = new ChatClient(backend);
var present = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
bool joined = false;
void Pump()
{
    chat.Poll(e =>
    {
        Console.WriteLine(e);
        switch (e)
        {
            case JoinEvent { Error.IsSuccess: true } j:
                present.Add(j.Session.Nickname);
                if (!j.Session.IsRemote) joined = true;
                break;
            case JoinEvent j: Console.Error.WriteLine($"error: the join failed: {j.Error.Category} {j.Error.Reason}"); break;
            case ParticipantsEvent p: foreach (var s in p.Sessions) present.Add(s.Nickname); break;
            case LeaveEvent l: present.Remove(l.Session.Nickname); break;
        }
    });
    backend.Poll();
}
bool Until(Func<bool> done, double seconds)
{
    var clock = Stopwatch.StartNew();
    while (!done())
    {
        if (clock.Elapsed.TotalSeconds > seconds) return false;
        Pump();
        Thread.Sleep(20);
    }
    return true;
}
void During(double seconds) => Until(() => false, seconds);

var started = chat.JoinChannel(ChannelType.Public, Group, key);
if (!started.IsSuccess || !Until(() => joined, 30))
{
    Console.Error.WriteLine($"error: could not join the channel {key} ({started.Category} {started.Reason})");
    return 1;
}
foreach (var step in steps)
{
    switch (step[0])
    {
        case "--wait-for":
            if (!Until(() => present.Contains(step[1]), 300)) { Console.Error.WriteLine($"error: {step[1]} never came"); return 1; }
            break;
        case "--say": Report(chat.ChatToChannel(ChannelType.Public, step[1])); break;
        case "--whisper": Report(chat.Whisper(step[1], step[2])); break;
        case "--pause" or "--stay": During(double.Parse(step[1], CultureInfo.InvariantCulture)); break;
    }
    During(0.3); // lines in the order given, a moment apart
}
chat.LeaveChannel(ChannelType.Public);
During(0.5);
return 0;

static double Seconds(string text) =>
    double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0 && s <= 3600
        ? s : throw new ArgumentException($"\"{text}\" is not a number of seconds (0 to 3600)");

static void Report(ChatErrorInfo sent)
{
    if (!sent.IsSuccess) Console.Error.WriteLine($"error: not sent: {sent.Category} {sent.Reason}");
}

static int Fail(string what, ServiceResult result)
{
    Console.Error.WriteLine($"error: {what} failed: {result.StatusCode} {result.Message}");
    return 1;
}
