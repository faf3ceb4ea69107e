/*
 * Tracks the loaded scenes in a State held by the current engine context, so the static members
 * carry no data of their own. Both ways of loading run the same LoadRoutine: LoadScene steps it to
 * its end at once, LoadSceneAsync hands it to Routine. The routine finds a source, clears the old
 * scenes in Single mode, puts the new scene in the list and then steps the source's Build. While a
 * step runs, SceneForNewObjects points at the scene being built, otherwise at the active one.
 */
using System.Collections;

namespace Engine;

/// <summary>Loaded scenes, the active scene, the persistent scene, and loading scenes by name from registered sources.</summary>
public static class SceneManager
{
    private sealed class State
    {
        public readonly List<Scene> Scenes = [];
        public readonly List<ISceneSource> Sources = [];
        public readonly CodeSceneSource CodeScenes = new();
        public Scene? Building;
        /// <summary>
        /// Null only until Reset assigns them. The persistent scene is kept out of Scenes, so
        /// GetScene, SetActiveScene and a Single load do not reach it.
        /// </summary>
        public Scene ActiveScene = null!, PersistentScene = null!;
        public Action<Scene, LoadSceneMode>? SceneLoaded;
    }

    private static State S => EngineContext.Current.Get<State>(Reset);

    private static List<Scene> Scenes => S.Scenes;
    private static List<ISceneSource> Sources => S.Sources;
    private static CodeSceneSource CodeScenes => S.CodeScenes;
    private static ref Scene? _building => ref S.Building;

    /// <summary>New objects go here unless a scene is being built.</summary>
    public static Scene ActiveScene { get => S.ActiveScene; private set => S.ActiveScene = value; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public static Scene PersistentScene { get => S.PersistentScene; private set => S.PersistentScene = value; }

    /// <summary>Loaded scenes in load order, the persistent scene last.</summary>
    public static IEnumerable<Scene> LoadedScenes
    {
        // Walks the live list lazily, so loading or unloading a scene inside the loop makes the
        // enumeration throw; copy the sequence first if the loop does that.
        get
        {
            foreach (var s in Scenes) yield return s;
            yield return PersistentScene;
        }
    }

    internal static Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>Raised after a scene has been loaded and put in place.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }

    /// <summary>Registers a scene built by code.</summary>
    public static void Register(string sceneName, Action<Scene> build) => CodeScenes.Add(sceneName, build);

    /// <summary>Adds a source consulted before the earlier ones (so bundles can override code scenes).</summary>
    public static void AddSource(ISceneSource source) => Sources.Insert(0, source);

    public static void RemoveSource(ISceneSource source) => Sources.Remove(source);

    public static bool CanLoad(string sceneName) => FindSource(sceneName) is not null;

    /// <summary>
    /// The same name can be loaded more than once additively; the earliest loaded match is
    /// returned, or null when there is none.
    /// </summary>
    public static Scene? GetScene(string name) => Scenes.FirstOrDefault(s => s.Name == name);

    public static void SetActiveScene(Scene scene)
    {
        if (!Scenes.Contains(scene)) throw new ArgumentException($"scene '{scene.Name}' is not loaded", nameof(scene));
        ActiveScene = scene;
    }

    /// <summary>Loads now, ignoring any waits of the source.</summary>
    public static Scene LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        MainThread.Assert();
        var load = new SceneLoad(sceneName, mode);
        var run = LoadRoutine(load);
        while (run.MoveNext()) { }
        if (load.Error is not null) throw new InvalidOperationException(load.Error);
        return load.Scene!;
    }

    /// <summary>Loads as a routine; the result reports progress and is a wait object.</summary>
    public static SceneLoad LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        MainThread.Assert();
        var load = new SceneLoad(sceneName, mode);
        Routine.Start(LoadRoutine(load), null);
        return load;
    }

    /// <summary>Destroys every object of a loaded scene and forgets it.</summary>
    public static void UnloadScene(Scene scene)
    {
        MainThread.Assert();
        if (scene == PersistentScene) throw new InvalidOperationException("the persistent scene cannot be unloaded");
        // Removed from the list before its objects go, so a nested unload of the same scene
        // returns here, as does unloading a scene that is not loaded.
        if (!Scenes.Remove(scene)) return;
        scene.DestroyAll();
        scene.IsLoaded = false;
        // There must be an active scene at all times. With A and B loaded and B active, unloading
        // B activates A; unloading A as well creates an empty "Untitled".
        if (ActiveScene == scene) ActiveScene = Scenes.Count > 0 ? Scenes[^1] : NewScene("Untitled");
    }

    private static IEnumerator LoadRoutine(SceneLoad load)
    {
        var source = FindSource(load.SceneName);
        // Checked before anything is torn down, so an unknown name leaves the loaded scenes as
        // they were, even in Single mode.
        if (source is null)
        {
            Logger.LogError($"scene '{load.SceneName}' cannot be loaded: no scene source has it");
            load.Complete($"scene '{load.SceneName}' not found");
            yield break;
        }
        var scene = new Scene(load.SceneName);
        if (load.Mode == LoadSceneMode.Single)
        {
            // Iterates over a copy because the loop removes from Scenes.
            foreach (var old in Scenes.ToArray())
            {
                Scenes.Remove(old);
                old.DestroyAll();
                old.IsLoaded = false;
            }
        }
        Scenes.Add(scene);
        if (load.Mode == LoadSceneMode.Single) ActiveScene = scene;
        var build = source.Build(scene, load);
        string? error = null;
        while (true)
        {
            // Set only around one step, so objects that other code creates between steps go to the
            // active scene. The previous value is restored because a builder may itself load a
            // scene: after B is built inside A's step, new objects go to A again.
            var previous = _building;
            _building = scene;
            bool more;
            // Stepped by hand because C# allows no yield inside a try block with a catch; the
            // yield stands after it.
            try { more = build.MoveNext(); }
            catch (Exception e)
            {
                Logger.LogException(e);
                error = $"scene '{load.SceneName}' failed to build: {e.Message}";
                more = false;
            }
            finally { _building = previous; }
            if (!more) break;
            yield return build.Current;
        }
        // A failed build also gets here: the scene stays listed with whatever was built, and the
        // error goes to the load. Only the SceneLoaded event is withheld.
        load.Scene = scene;
        load.Complete(error);
        if (error is null) S.SceneLoaded?.Invoke(scene, load.Mode);
    }

    private static ISceneSource? FindSource(string sceneName)
    {
        // The first source that has the name wins, and AddSource inserts at the front; scenes
        // registered by code are the fallback.
        foreach (var s in Sources)
            if (s.Contains(sceneName)) return s;
        return CodeScenes.Contains(sceneName) ? CodeScenes : null;
    }

    private static Scene NewScene(string name)
    {
        var scene = new Scene(name);
        Scenes.Add(scene);
        return scene;
    }

    /// <summary>Forgets every scene and source (objects are dropped without callbacks); used when a host starts.</summary>
    internal static void Reset()
    {
        Scenes.Clear();
        Sources.Clear();
        CodeScenes.Clear();
        _building = null;
        S.SceneLoaded = null;
        PersistentScene = new Scene("Persistent");
        ActiveScene = NewScene("Untitled");
    }

    internal static void DestroyEverything()
    {
        // The scenes stay listed and keep IsLoaded; only their objects go, those of the persistent
        // scene last.
        foreach (var s in Scenes.ToArray()) s.DestroyAll();
        PersistentScene.DestroyAll();
    }

    private sealed class CodeSceneSource : ISceneSource
    {
        private readonly Dictionary<string, Action<Scene>> _builders = [];

        public void Add(string name, Action<Scene> build) => _builders[name] = build;

        public void Clear() => _builders.Clear();

        public bool Contains(string sceneName) => _builders.ContainsKey(sceneName);

        /// <summary>
        /// As an iterator it runs the builder on the first MoveNext, not when Build is called, so
        /// the builder's objects land in the new scene and its exceptions are caught by
        /// LoadRoutine. The whole scene is built in that one step.
        /// </summary>
        public IEnumerator Build(Scene scene, SceneLoad load)
        {
            _builders[load.SceneName](scene);
            yield break;
        }
    }
}
