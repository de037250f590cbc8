namespace Player.Tests;

/// <summary>The app folder that the player's build lays out beside it, with the sample packages and hot-update code.</summary>
public static class PlayerApp
{
    public static string Folder
    {
        get
        {
            var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            return Path.Combine(testOutput.Parent!.Parent!.FullName, "Player", testOutput.Name, "app");
        }
    }
}
