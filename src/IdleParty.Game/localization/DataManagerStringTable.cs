/*
 * Looks up localized text in the string table of a DataManager supplied by a delegate. The
 * readiness check and the lookup both go through TryStore, which turns a failed load into false,
 * so callers get "not ready" or null.
 */
using IdleParty.Game.Data;
namespace IdleParty.Game.Localization;

/// <summary>The string rows as the table store holds them ("StringData").</summary>
public sealed class DataManagerStringTable : ILocalizedStringTable
{
    /// <summary>
    /// Called again on each access and not cached here, so a later lookup can succeed after an
    /// earlier load failed.
    /// </summary>
    private readonly Func<DataManager> _store;

    /// <summary>Reads the application's table store.</summary>
    public DataManagerStringTable() : this(() => DataManager.Instance) { }

    public DataManagerStringTable(Func<DataManager> store) => _store = store;

    public bool IsReady => TryStore(out var dm) && dm.HasTable(DataManager.KEY_STRING);

    public string? FindText(string? key, StringColumn column)
    {
        if (key == null || !TryStore(out var dm) || !dm.HasTable(DataManager.KEY_STRING)) return null;
        if (dm.FindData(DataManager.KEY_STRING, key) is not StringData row) return null;
        // English serves only columns without their own arm; an empty Thai cell is returned as it
        // is.
        return column switch
        {
            StringColumn.Korean => row.Korean,
            StringColumn.Chinese => row.Chinese,
            StringColumn.Thai => row.Thai,
            StringColumn.Japanese => row.Japanese,
            StringColumn.French => row.French,
            StringColumn.Spanish => row.Spanish,
            StringColumn.German => row.German,
            StringColumn.Russian => row.Russian,
            _ => row.English,
        };
    }

    /// <summary>
    /// Exceptions outside the listed types, such as InvalidOperationException, still reach the
    /// caller.
    /// </summary>
    private bool TryStore([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out DataManager? dm)
    {
        try
        {
            dm = _store();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException or ArgumentException)
        {
            // The tables failed to load: texts fall back to their keys rather than taking every screen down.
            dm = null;
        }
        return dm != null;
    }
}
