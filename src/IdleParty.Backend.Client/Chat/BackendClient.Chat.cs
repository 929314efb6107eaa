namespace IdleParty.Backend.Client;

/// <summary>The chat calls that go over HTTP, and what the chat connection borrows from this client.</summary>
public sealed partial class BackendClient
{
    internal string? CurrentToken => _state.Token;
    internal Task<Uri> Address => _address;
    internal BackendClientOptions Options => _options;

    /// <summary>"chatServerStatus": {"chatServer": "y" or "n"}. Blocks for at most the timeout.</summary>
    public ServiceResult GetChatStatus() => Wait(SendAsync(HttpMethod.Get, "/v1/chat/status", null, auth: true));

    public void GetChatStatus(Action<ServiceResult> callback) => Deliver(SendAsync(HttpMethod.Get, "/v1/chat/status", null, auth: true), callback);

    /// <summary>
    /// "rows": the group's channels, each with "inDate" (its key), "alias", "joinedUserCount", "maxUserCount",
    /// "serverAddress" and "serverPort"; "404" for an unknown group, "412" while chat is off.
    /// </summary>
    public ServiceResult GetGroupChannelList(string group) => Wait(SendAsync(HttpMethod.Get, ChannelsPath(group), null, auth: true));

    public void GetGroupChannelList(string group, Action<ServiceResult> callback) =>
        Deliver(SendAsync(HttpMethod.Get, ChannelsPath(group), null, auth: true), callback);

    /// <summary>"rows": one row {"nickname"} when someone has that nickname, none otherwise.</summary>
    public void GetUserInfoByNickname(string nickname, Action<ServiceResult> callback) =>
        Deliver(SendAsync(HttpMethod.Get, "/v1/social/users?nickname=" + Uri.EscapeDataString(nickname), null, auth: true), callback);

    private static string ChannelsPath(string group) => "/v1/chat/channels?group=" + Uri.EscapeDataString(group);
}
