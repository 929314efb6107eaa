using System.Globalization;
using IdleParty.Game.Util;

namespace IdleParty.Game.Services;

/// <summary>What the analytics platform answers to its start-up dependency check.</summary>
public enum AnalyticsDependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableOther }

/// <summary>The analytics platform: a start-up check, then named events without parameters.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and fixes what it can of) what the service needs; answers later through the callback.</summary>
    void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> answer);
    void SetAnalyticsCollectionEnabled(bool enabled);
    void LogEvent(string name);
}

/// <summary>
/// Guest analytics: every event is a line "UTC time<TAB>name" appended to a local file beside the saves
/// (one file per profile). A server intake replaces it for signed-in play later. Events logged before
/// collection is enabled are dropped, as the platform does.
/// </summary>
public sealed class LocalFileAnalyticsService : IAnalyticsService
{
    private readonly Func<DateTime> _now;
    private readonly bool _available;

    public string FilePath { get; }
    public bool CollectionEnabled { get; private set; }

    public LocalFileAnalyticsService(string filePath, Func<DateTime> now, bool available = true)
    {
        FilePath = filePath;
        _now = now ?? (() => DateTime.UtcNow);
        _available = available;
    }

    public void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> answer)
    {
        var status = !_available ? AnalyticsDependencyStatus.UnavailableDisabled
            : string.IsNullOrEmpty(FilePath) ? AnalyticsDependencyStatus.UnavailableInvalid
            : AnalyticsDependencyStatus.Available;
        answer?.Invoke(status);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name)
    {
        if (!CollectionEnabled || string.IsNullOrEmpty(name)) return;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(FilePath, _now().ToString("o", CultureInfo.InvariantCulture) + "\t" + name + "\n");
        }
        catch (IOException e)
        {
            // An event that cannot be written is lost, not the game: say so and go on.
            Debug.LogWarning($"analytics: could not write \"{name}\" to {FilePath}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Debug.LogWarning($"analytics: could not write \"{name}\" to {FilePath}: {e.Message}");
        }
    }

    /// <summary>The event names written so far, in order.</summary>
    public List<string> ReadEvents() =>
        File.Exists(FilePath)
            ? File.ReadAllLines(FilePath).Select(l => l.Split('\t')).Where(p => p.Length == 2).Select(p => p[1]).ToList()
            : new List<string>();
}
