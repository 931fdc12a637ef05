namespace SkyTurret.Desktop.Platform;

/// <summary>Where the program finds its resources and keeps the user's files.</summary>
internal static class AppPaths
{
    /// <summary>The folder beside the executable that holds fonts, sounds and sprites a user may replace.</summary>
    public static string ResourcesFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The per-user data folder ($XDG_DATA_HOME/SkyTurret, %LOCALAPPDATA%\SkyTurret, ~/Library/Application Support/SkyTurret).</summary>
    public static string UserDataFolder
    {
        get
        {
            var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), Environment.UserName);
            return Path.Combine(baseDir, "SkyTurret");
        }
    }

    /// <summary>The per-user config folder ($XDG_CONFIG_HOME/SkyTurret, %APPDATA%\SkyTurret, ~/Library/Application Support/SkyTurret).</summary>
    public static string UserConfigFolder
    {
        get
        {
            // .NET's roaming folder on macOS is ~/.config; a Mac program keeps its settings in Application Support.
            if (OperatingSystem.IsMacOS()) return UserDataFolder;
            var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), Environment.UserName);
            return Path.Combine(baseDir, "SkyTurret");
        }
    }

    /// <summary>The player's settings.</summary>
    public static string SettingsFile => Path.Combine(UserConfigFolder, "settings.json");

    /// <summary>The best-score table.</summary>
    public static string ScoresFile => Path.Combine(UserDataFolder, "scores.json");

    /// <summary>The default log file.</summary>
    public static string DefaultLogFile => Path.Combine(UserDataFolder, "skyturret.log");

    /// <summary>Where F12 screenshots go.</summary>
    public static string ScreenshotFolder => Path.Combine(UserDataFolder, "screenshots");
}
