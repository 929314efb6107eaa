namespace IdleParty.Game.Tests;

/// <summary>Removes a test's temporary folder; a folder that cannot be removed (a file still open) is said, not hidden.</summary>
internal static class TestFolders
{
    public static void Delete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"test folder {folder} left behind: {e.Message}");
        }
    }
}
