namespace Engine;

/// <summary>Platform identity and folders. Every value is settable so tests and the command line can pick a platform.</summary>
public static class Platform
{
    private sealed class State
    {
        public PlatformKind Kind;
        public string ApplicationDataFolder = "", PersistentDataFolder = "", WorkingDirectory = "", Version = "", Identifier = "", ProductName = "";
        public NetworkReachability Reachability;
    }

    private static State S => EngineContext.Current.Get<State>(Reset);

    public static PlatformKind Kind { get => S.Kind; set => S.Kind = value; }
    /// <summary>The folder of the application's data; the packaged content lies below it (or inside it, as a zip, on Android).</summary>
    public static string ApplicationDataFolder { get => S.ApplicationDataFolder; set => S.ApplicationDataFolder = value; }
    /// <summary>The writable folder that survives restarts and updates.</summary>
    public static string PersistentDataFolder { get => S.PersistentDataFolder; set => S.PersistentDataFolder = value; }
    public static string WorkingDirectory { get => S.WorkingDirectory; set => S.WorkingDirectory = value; }
    public static string Version { get => S.Version; set => S.Version = value; }
    public static string Identifier { get => S.Identifier; set => S.Identifier = value; }
    public static string ProductName { get => S.ProductName; set => S.ProductName = value; }
    public static NetworkReachability Reachability { get => S.Reachability; set => S.Reachability = value; }

    public static bool IsMobile => Kind is PlatformKind.Android or PlatformKind.IOS;
    public static bool IsDevelopment => Kind is PlatformKind.Development or PlatformKind.MacDevelopment;

    /// <summary>The kind that matches the real operating system, as a player build.</summary>
    public static PlatformKind HostKind =>
        OperatingSystem.IsWindows() ? PlatformKind.WindowsDesktop
        : OperatingSystem.IsMacOS() ? PlatformKind.MacDesktop
        : PlatformKind.LinuxDesktop;

    /// <summary>Back to the values of a desktop player in the current process.</summary>
    public static void Reset()
    {
        Kind = HostKind;
        ApplicationDataFolder = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory).Replace('\\', '/');
        Identifier = "com.morvik.game";
        ProductName = "Morvik";
        Version = "1.0.0";
        PersistentDataFolder = DefaultPersistentFolder(Identifier);
        WorkingDirectory = Environment.CurrentDirectory;
        Reachability = NetworkReachability.ViaLocalAreaNetwork;
    }

    /// <summary>The user's data folder for an application identifier (XDG data home on Linux).</summary>
    public static string DefaultPersistentFolder(string identifier)
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "morvik-data");
        return Path.Combine(root, identifier).Replace('\\', '/');
    }
}
