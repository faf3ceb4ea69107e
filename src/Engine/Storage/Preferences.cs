using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Persistent key-value preferences (int, float, string) in one JSON file of the persistent data folder. Changes are
/// written at the end of the frame they were made in, atomically; a corrupt file is moved aside and replaced by empty preferences.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    private sealed class State
    {
        public readonly object Gate = new();
        public Dictionary<string, object>? Values;
        public volatile bool Dirty;
        public TimeSpan RetryDelay;
        public long RetryAt;
        public int Failures;
    }

    private static State S => EngineContext.Current.Get<State>();
    private static object Gate => S.Gate;
    private static ref Dictionary<string, object>? _values => ref S.Values;
    private static bool _dirty { get => S.Dirty; set => S.Dirty = value; }
    // After a failed save the next attempt waits, doubling from the first delay to the last.
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1), LastRetry = TimeSpan.FromMinutes(1);
    private static ref TimeSpan _retryDelay => ref S.RetryDelay;
    private static ref long _retryAt => ref S.RetryAt;
    private static ref int _failures => ref S.Failures;

    /// <summary>The file in the current persistent data folder.</summary>
    public static string FilePath => Path.Combine(Platform.PersistentDataFolder, FileName);

    public static int GetInt(string key, int defaultValue = 0) => Get(key) is int v ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => Get(key) is float v ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") => Get(key) is string v ? v : defaultValue;

    public static void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores a float; NaN and the infinities have no form in the file and are refused.</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"preference '{key}' must be a finite number");
        Set(key, value);
    }

    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static bool HasKey(string key)
    {
        lock (Gate) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
            if (Values.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes pending changes now: a temporary file beside the real one, then a rename over it. A save that fails for
    /// any reason is logged, never thrown; the changes stay pending.
    /// </summary>
    public static void Save() => Save(force: true);

    /// <summary>The end-of-frame save: after a failure it retries after 1 s, doubling up to a minute.</summary>
    internal static void SaveIfDue() => Save(force: false);

    private static void Save(bool force)
    {
        // The frame loop calls this every frame; most frames change nothing and need not take the lock.
        if (!_dirty) return;
        lock (Gate)
        {
            if (!_dirty || _values is null) return;
            if (!force && _failures > 0 && Environment.TickCount64 < _retryAt) return;
            var path = FilePath;
            try
            {
                Write(path);
                if (_failures > 0) Logger.Log($"preferences saved to '{path}' after {_failures} failed attempts");
                _failures = 0;
                _dirty = false;
            }
            catch (Exception e)
            {
                _retryDelay = _failures++ == 0 ? FirstRetry : TimeSpan.FromTicks(Math.Min(_retryDelay.Ticks * 2, LastRetry.Ticks));
                _retryAt = Environment.TickCount64 + (long)_retryDelay.TotalMilliseconds;
                if (_failures == 1 || _retryDelay == LastRetry)
                    Logger.LogError($"preferences could not be saved to '{path}': {e.Message}; retrying in {_retryDelay.TotalSeconds:0} s");
            }
        }
    }

    private static void Write(string path)
    {
        var json = new JsonObject();
        foreach (var (key, value) in _values!)
        {
            json[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                _ => new JsonObject { ["string"] = (string)value },
            };
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllText(path, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Forgets the in-memory copy; the next access reads the file of the current persistent data folder.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _values = null;
            _dirty = false;
            _failures = 0;
        }
    }

    private static Dictionary<string, object> Values => _values ??= Load();

    private static object? Get(string key)
    {
        lock (Gate) return Values.GetValueOrDefault(key);
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Values[key] = value;
            _dirty = true;
        }
    }

    private static Dictionary<string, object> Load()
    {
        var path = FilePath;
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        AtomicFile.DeleteStaleTemporaries(path);
        if (!File.Exists(path)) return values;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1) throw new JsonException($"entry '{key}' is not a typed value");
                var (kind, raw) = entry.First();
                values[key] = kind switch
                {
                    "int" => raw!.GetValue<int>(),
                    "float" => raw!.GetValue<float>(),
                    "string" => raw!.GetValue<string>(),
                    _ => throw new JsonException($"entry '{key}' has unknown type '{kind}'"),
                };
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try { File.Move(path, aside); }
            catch (IOException) { }
            Logger.LogError($"preferences file '{path}' is corrupt ({e.Message}); it was moved to '{aside}' and preferences start empty");
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }
}
