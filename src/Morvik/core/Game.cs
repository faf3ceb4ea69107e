using System.Collections;
using Engine;

namespace morvik;

/// <summary>The manager registry: pins the shared UI objects, creates every manager on "AppGenerator" and files it under its key.</summary>
public class Game : Singleton<Game>
{
    private sealed class State
    {
        public GameObject? mUIRoot;
        public GameObject? mUICamera;
        public readonly Dictionary<string, object?> mManagers = [];
        public GameObject? mAppGenerator;
    }

    private static State S => EngineContext.Current.Get<State>();

    public static GameObject? mUIRoot { get => S.mUIRoot; set => S.mUIRoot = value; }
    public static GameObject? mUICamera { get => S.mUICamera; set => S.mUICamera = value; }
    public static Dictionary<string, object?> mManagers => S.mManagers;
    private static GameObject? mAppGenerator { get => S.mAppGenerator; set => S.mAppGenerator = value; }

    /// <summary>The boot component that started the registry.</summary>
    public Boot? mBoot;

    /// <summary>The persistent object that carries the managers.</summary>
    public GameObject AppGenerator
    {
        get
        {
            if (!EngineObject.IsAlive(mAppGenerator))
            {
                mAppGenerator = GameObject.Find("AppGenerator") ?? throw new InvalidOperationException("the scene has no object named \"AppGenerator\"");
                mAppGenerator.MarkPersistent();
            }
            return mAppGenerator!;
        }
    }

    /// <summary>The startup routine; the caller runs it as a frame-stepped routine.</summary>
    public IEnumerator Startup(Boot boot)
    {
        mBoot = boot;
        if (mUIRoot is null)
        {
            mUIRoot = Pin("UIRoot");
            mUICamera = Pin("UICamera");
            Pin("EventSystem");
        }
        InitMgr();
        yield return null;
    }

    private static GameObject? Pin(string name)
    {
        var go = GameObject.Find(name);
        go?.MarkPersistent();
        return go;
    }

    /// <summary>The managers in the order their creation-time work must run: the game manager, last, starts the patcher.</summary>
    private static readonly Action<Game>[] Managers =
    [
        Add<LuaManager>(ManagerName.Lua),
        Add<SoundManager>(ManagerName.Sound),
        Add<TimerManager>(ManagerName.Timer),
        Add<NetworkManager>(ManagerName.Network),
        Add<ResourceManager>(ManagerName.Resource),
        Add<SdkManager>(ManagerName.Sdk),
        Add<ThreadManager>(ManagerName.Thread),
        Add<ObjectPoolManager>(ManagerName.ObjectPool),
        Add<GameManager>(ManagerName.Game),
    ];

    private static Action<Game> Add<T>(string key) where T : Component, new() => g => g.AddManager<T>(key);

    /// <summary>Creates and registers every manager, in the order their creation-time work must run.</summary>
    public void InitMgr()
    {
        foreach (var add in Managers) add(this);
    }

    /// <summary>Creates and files a manager unless the key is taken; returns the filed manager, or null when it was just created.</summary>
    public T? AddManager<T>(string typeName) where T : Component, new()
    {
        if (mManagers.TryGetValue(typeName, out var filed) && filed is not null) return (T)filed;
        mManagers[typeName] = AppGenerator.AddComponent<T>();
        return null;
    }

    public T? GetManager<T>(string typeName) where T : class
    {
        if (!mManagers.TryGetValue(typeName, out var filed) || filed is null) return null;
        return (T)filed;
    }

    public void RemoveManager(string typeName)
    {
        if (!mManagers.TryGetValue(typeName, out var filed)) return;
        if (filed is Component component) EngineObject.Destroy(component);
        mManagers.Remove(typeName);
    }

    /// <summary>Forgets the registry's process-wide state (a new process would start without it).</summary>
    internal static void ResetStatics()
    {
        mUIRoot = null;
        mUICamera = null;
        mAppGenerator = null;
        mManagers.Clear();
        _ins = null;
    }
}
