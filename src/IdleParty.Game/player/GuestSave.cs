using IdleParty.Engine;

namespace IdleParty.Game.Player;

/// <summary>How a run's profile maps to the guest's save file, and opening that file with its content check.</summary>
public static class GuestSave
{
    /// <summary>The profile a run uses when the command line names none.</summary>
    public const string DefaultProfile = "default";

    /// <summary>
    /// The file a profile's guest data lives in. The default profile keeps the file name guest play has
    /// always used ("guest"), so no existing save moves; naming "guest" explicitly would therefore share
    /// the default profile's file, and is refused by <see cref="IsReservedProfile"/> callers.
    /// </summary>
    public static string FileProfileOf(string profile) =>
        profile == DefaultProfile ? LocalDataManager.GuestProfile : profile;

    /// <summary>True for a profile name that would alias another profile's file.</summary>
    public static bool IsReservedProfile(string profile) => profile == LocalDataManager.GuestProfile;

    /// <summary>Opens and loads the guest save of a profile, checking its values (see <see cref="SaveValidator"/>).</summary>
    public static SaveStore Open(string profile, string? dataFolder = null) =>
        SaveStore.Open(FileProfileOf(profile), dataFolder, SaveValidator.Check);
}
