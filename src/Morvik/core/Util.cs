using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace morvik;

/// <summary>Folder layout, digests, time, identifiers, logging, the call into Lua by name, and scene helpers for scripts.</summary>
public static partial class Util
{
    private sealed class State
    {
        public bool mIsCheck;
        public string mVersion = "0.0.0";
    }

    private static State S => EngineContext.Current.Get<State>();

    public static bool mIsCheck { get => S.mIsCheck; set => S.mIsCheck = value; }
    public static string mVersion { get => S.mVersion; set => S.mVersion = value; }

    /// <summary>How long a script-supplied regular expression may run before it counts as no match.</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(250);

    private static string LowerAppName => Cfg.AppName.ToLowerInvariant();

    /// <summary>The writable resource folder.</summary>
    public static string DataPath
    {
        get
        {
            if (Platform.IsMobile) return Platform.PersistentDataFolder + "/" + LowerAppName + "/";
            if (Cfg.DebugMode) return Platform.ApplicationDataFolder + "/" + Cfg.AssetDir + "/";
            if (Platform.Kind == PlatformKind.MacDevelopment)
            {
                var data = Platform.ApplicationDataFolder;
                return data[..(data.LastIndexOf('/') + 1)] + LowerAppName + "/";
            }
            if (IsWindows) return "d:/" + LowerAppName + "/";
            // Elsewhere a fixed drive letter means nothing; the user's own data folder is the writable place.
            return Platform.PersistentDataFolder + "/" + LowerAppName + "/";
        }
    }

    private static bool IsWindows =>
        Platform.Kind == PlatformKind.WindowsDesktop || (Platform.Kind == PlatformKind.Development && OperatingSystem.IsWindows());

    /// <summary>Where the packaged, read-only copy of the resources lies.</summary>
    public static string AppContentPath() => Platform.Kind switch
    {
        PlatformKind.IOS => Platform.ApplicationDataFolder + "/Raw/",
        PlatformKind.Android => "jar:file://" + Platform.ApplicationDataFolder + "!/assets/",
        _ => Platform.ApplicationDataFolder + "/" + Cfg.AssetDir + "/",
    };

    /// <summary>A file URL to the folder that holds the bundles: the resource folder, so content updates reach them (the development tree's own folder in development).</summary>
    public static string GetRelativePath()
    {
        if (Platform.IsDevelopment) return "file://" + Platform.WorkingDirectory.Replace("\\", "/") + "/Assets/" + Cfg.AssetDir + "/";
        if (Platform.IsMobile) return "file:///" + DataPath;
        return "file://" + DataPath;
    }

    public static bool FileExistInWritePath(string fileName) => File.Exists(Path.Combine(Platform.PersistentDataFolder, fileName));

    /// <summary>The whole file as text; scripts read only inside the folders their limits allow.</summary>
    public static string GetFileText(string path)
    {
        CheckScriptRead(path);
        return File.ReadAllText(path);
    }

    // Members scripts call with their own paths; the host's own callers pass its folders.
    private static void CheckScriptRead(string path)
    {
        if (!LuaManager.IsEmpty() && LuaManager.Ins.lua is { } lua) lua.Sandbox.CheckRead(Path.GetFullPath(path));
    }

    /// <summary>Development check of the content tree: 0 when fine (and always outside development), -1 without packaged content, -2 without generated bindings.</summary>
    public static int CheckRuntimeFile()
    {
        if (!Platform.IsDevelopment) return 0;
        var streaming = Platform.ApplicationDataFolder + "/StreamingAssets/";
        if (!Directory.Exists(streaming) || !Directory.EnumerateFileSystemEntries(streaming).Any() || !File.Exists(streaming + "files.txt")) return -1;
        var generated = Cfg.FrameworkRoot + "/" + LuaConst.BindingFolder + "/Generated/";
        if (!Directory.Exists(generated) || !Directory.EnumerateFileSystemEntries(generated).Any()) return -2;
        return 0;
    }

    public static bool CheckEnvironment() => true;

    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    public static string md5file(string file)
    {
        CheckScriptRead(file);
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>Milliseconds since the Unix epoch, with the sub-millisecond fraction.</summary>
    public static double GetTime() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    public static string GetUUID() => Guid.NewGuid().ToString("D");

    public static string Uid(string uid)
    {
        var i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    public static int Random(int min, int max) => System.Random.Shared.Next(min, max);

    public static float Random(float min, float max) => min + (float)System.Random.Shared.NextDouble() * (max - min);

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>To single precision, then rounded to two decimals, halves to even.</summary>
    public static float Float(object o) => (float)Math.Round((double)Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    public static string GetPlat() => Platform.Kind switch
    {
        PlatformKind.Android => "android",
        PlatformKind.IOS => "ios",
        _ => "other",
    };

    public static string GetChannel()
    {
        var boot = Game.Ins.mBoot ?? throw new InvalidOperationException("the channel is not known before the boot component has started the registry");
        return boot.mChannel switch
        {
            Channels.eZUNO => "zuno",
            var other => throw new ArgumentOutOfRangeException(nameof(boot.mChannel), other, "unknown channel"),
        };
    }

    public static bool NetAvailable => Platform.Reachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Platform.Reachability == NetworkReachability.ViaLocalAreaNetwork;

    public static void Log(string str) => Logger.Log(Stamp(str));

    public static void LogWarning(string str) => Logger.LogWarning(Stamp(str));

    public static void LogError(string str) => Logger.LogError(Stamp(str));

    /// <summary>The log line: local time as "[MM-dd HH:mm:ss.fff] " then the message.</summary>
    internal static string Stamp(string str, DateTime? at = null) =>
        (at ?? DateTime.Now).ToString("[MM-dd HH:mm:ss.fff] ", CultureInfo.InvariantCulture) + str;

    /// <summary>Calls the Lua function module.func with the arguments and returns its results; an empty result while no Lua manager exists.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        // No Lua state yet: nothing to call.
        if (LuaManager.IsEmpty()) return null;
        return LuaManager.Ins.CallFunction(module + "." + func, args);
    }

    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    public static T? Get<T>(GameObject go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Transform go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Component go, string subnode) where T : class => go.Transform.Find(subnode)!.GameObject.GetComponent<T>();

    public static T Add<T>(GameObject go) where T : Component, new()
    {
        foreach (var old in go.GetComponents<T>()) EngineObject.Destroy(old);
        return go.AddComponent<T>();
    }

    public static T Add<T>(Transform go) where T : Component, new() => Add<T>(go.GameObject);

    public static GameObject? Child(GameObject go, string subnode) => Child(go.Transform, subnode);

    public static GameObject? Child(Transform go, string subnode) => go.Find(subnode)?.GameObject;

    public static GameObject? Peer(GameObject go, string subnode) => Peer(go.Transform, subnode);

    public static GameObject? Peer(Transform go, string subnode) => go.Parent?.Find(subnode)?.GameObject;

    public static void ClearChild(Transform go)
    {
        for (var i = go.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i).GameObject);
    }

    /// <summary>Sets the named layer on the object and every descendant that is active in the hierarchy.</summary>
    public static void ChangerLayer(GameObject go, string name)
    {
        var layer = Layers.NameToLayer(name);
        if (layer < 0) throw new ArgumentException($"no layer is named '{name}'", nameof(name));
        foreach (var t in go.GetComponentsInChildren<Transform>()) t.GameObject.Layer = layer;
    }

    public static string TrimPath(string origName)
    {
        var name = origName[(origName.LastIndexOf('/') + 1)..];
        var dot = name.LastIndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    private static Camera MainCamera => Camera.Main ?? throw new InvalidOperationException("the scene has no main camera");

    public static Vector3 WorldToScreenPosition(float x, float y, float z) => MainCamera.WorldToScreenPoint(new Vector3(x, y, z));

    public static Vector3 ScreenToWorldPostion(float x, float y, float z) => MainCamera.ScreenToWorldPoint(new Vector3(x, y, z));

    /// <summary>Viewport point to screen point (the name is historical; scripts rely on this result).</summary>
    public static Vector3 ViewPortToWorldPostion(float x, float y, float z) => MainCamera.ViewportToScreenPoint(new Vector3(x, y, z));

    public static HitInfo GetRaycastHit(Ray ray, float distance, int layerMask)
    {
        var info = new HitInfo();
        info.flag = Physics.Raycast(ray, out info.hit, distance, layerMask);
        return info;
    }

    /// <summary>Whether the pattern matches anywhere in the text. A pattern that runs too long counts as no match and is logged.</summary>
    public static bool IsMatch(string str, string parttern)
    {
        try { return Regex.IsMatch(str, parttern, RegexOptions.None, MatchTimeout); }
        catch (RegexMatchTimeoutException)
        {
            LogWarning($"IsMatch: the pattern took longer than {MatchTimeout.TotalMilliseconds} ms and counts as no match");
            return false;
        }
    }
}
