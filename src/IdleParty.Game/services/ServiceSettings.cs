using IdleParty.Engine;
using System.Text.Json;

namespace IdleParty.Game.Services;

/// <summary>
/// Settings of the desktop stand-ins for the ad, store and analytics platforms, read from the shipped
/// "02_Data/ServiceSettings.json". A store build replaces the services themselves, not this file.
/// </summary>
public sealed class ServiceSettings
{
    public const string RESOURCE_PATH = "02_Data/ServiceSettings";

    /// <summary>The ad platform's game identifier.</summary>
    public string adGameId { get; set; } = "idleparty-local";

    /// <summary>Length of the rewarded video, in seconds of real time.</summary>
    public float adVideoSeconds { get; set; } = 5f;

    /// <summary>For testing: every purchase is declined by the store.</summary>
    public bool purchasesFail { get; set; }

    /// <summary>Whether the analytics service reports itself available at start.</summary>
    public bool analyticsEnabled { get; set; } = true;

    /// <summary>The game server's address (https, or http on this machine); empty: the game starts its own.</summary>
    public string serverAddress { get; set; } = "";

    private static readonly JsonSerializerOptions JsonOptions = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static ServiceSettings Load(string resourcePath = RESOURCE_PATH)
    {
        var file = AssetFiles.FindFile(resourcePath, ".json");
        return file == null ? new ServiceSettings() : Parse(File.ReadAllText(file));
    }

    public static ServiceSettings Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<ServiceSettings>(json, JsonOptions) ?? new ServiceSettings();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("malformed service settings: " + e.Message, e);
        }
    }
}
