/*
 * Works out where the game keeps its preferences, logs and data. ForDataDir puts all three folders
 * in one place, while ForUser picks them by operating system; both end in the constructor, and the
 * file paths are then combined from the stored folders on each read. Nothing here creates a
 * folder, so writers must do that themselves.
 */
namespace Verdanta.Platform;

/// <summary>The per-user folders of the game, or one folder for everything when --data-dir is given.</summary>
public sealed class AppPaths
{
    public AppPaths(string configDir, string stateDir, string dataDir)
    {
        ConfigDir = configDir;
        StateDir = stateDir;
        DataDir = dataDir;
    }

    public string ConfigDir { get; }
    public string StateDir { get; }
    public string DataDir { get; }

    public string PreferencesFile => Path.Combine(ConfigDir, "preferences.json");
    public string LogFile => Path.Combine(StateDir, "verdanta.log");
    public string EventLogFile => Path.Combine(StateDir, "events.jsonl");

    public static AppPaths ForDataDir(string dir)
    {
        // Made absolute once, so a later change of working directory cannot move the files.
        var full = Path.GetFullPath(dir);
        return new AppPaths(full, full, full);
    }

    /// <summary>XDG folders on Linux, the application-data folders elsewhere.</summary>
    public static AppPaths ForUser()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string Xdg(string variable, string fallback)
            {
                // An empty variable counts as unset: without XDG_STATE_HOME, state goes to
                // .local/state/verdanta under the home folder.
                var v = Environment.GetEnvironmentVariable(variable);
                return Path.Combine(string.IsNullOrEmpty(v) ? Path.Combine(home, fallback) : v, "verdanta");
            }
            return new AppPaths(Xdg("XDG_CONFIG_HOME", ".config"), Xdg("XDG_STATE_HOME", ".local/state"), Xdg("XDG_DATA_HOME", ".local/share"));
        }
        var roaming = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Verdanta");
        var local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Verdanta");
        // State and data share the local folder, so their file names must not clash.
        return new AppPaths(roaming, local, local);
    }
}
