namespace DeepStrike.App;

/// <summary>Where the save file and log live.</summary>
public static class DataFolder
{
    public const string AppFolderName = "DeepStrike";

    /// <summary>The given folder, or the user's local data folder for the game; created if missing.</summary>
    public static string Resolve(string? requested)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(requested)) dir = Path.GetFullPath(requested);
        else
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            // Without a home folder there is no user data folder: keep the data beside the program instead.
            if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
            dir = Path.Combine(root, AppFolderName);
        }
        Directory.CreateDirectory(dir);
        return dir;
    }
}
