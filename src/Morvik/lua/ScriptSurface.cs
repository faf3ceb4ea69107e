/*
 * Declares which framework classes and members Lua scripts can reach, and binds them into a state.
 * DeclareFramework builds the morvik module and DeclareNested the modules that sit under one of
 * its classes; static initialisation joins both with the engine's modules into Modules. Bind then
 * hands that list to a LuaState one module at a time. Exposing another member means adding its
 * name to the entry of its class here, after which ScriptReference, which prints the surface of a
 * bound state, gives different output and the checked-in reference has to be written again.
 */
using Lua;

namespace morvik;

/// <summary>
/// What scripts see of the host: every class and member is listed here under the name scripts use, so a host type
/// made public or a member renamed changes nothing for scripts. The framework's classes live in the module table
/// morvik; the engine's are declared in <see cref="EngineSurface"/>.
/// </summary>
public static class ScriptSurface
{
    /// <summary>The framework's module table.</summary>
    public const string Module = "morvik";

    /// <summary>
    /// Static initialisers run in the order they are written. Framework and Nested must stay above
    /// Modules, which reads both; moved below it, they would still be null when Modules is built.
    /// </summary>
    public static ScriptModule Framework { get; } = DeclareFramework();

    /// <summary>Records and enumerations that belong to one framework class, in that class's table (morvik.Gradient.GType).</summary>
    public static IReadOnlyList<ScriptModule> Nested { get; } = DeclareNested();

    /// <summary>Every module scripts see, in binding order.</summary>
    public static IReadOnlyList<ScriptModule> Modules { get; } = [Framework, .. Nested, .. EngineSurface.Modules];

    public static void Bind(LuaState lua)
    {
        // The list is built once and shared, so each state passed in receives the same
        // ScriptModule objects. The framework module goes first, so the classes ImageText and
        // Gradient are bound before the nested modules that carry their names.
        foreach (var module in Modules) lua.Bind(module);
    }

    private static ScriptModule DeclareFramework()
    {
        // Entries chain from the class: New allows construction, Methods lists callable names,
        // Read and ReadWrite list properties or fields by the access scripts get. The names come
        // from nameof, so removing a host member without its entry fails to compile, while
        // renaming one also changes the string declared here and with it the contract with
        // scripts.
        var m = new ScriptModule(Module);
        // The typeof form also accepts a static class, which C# refuses as a type argument.
        // FrameworkRoot is the one setting here that scripts can read but not assign.
        m.Class(typeof(Cfg))
            .ReadWrite(nameof(Cfg.DebugMode), nameof(Cfg.LuaByteMode), nameof(Cfg.LuaBundleMode), nameof(Cfg.TimerInterval), nameof(Cfg.GameFrameRate),
                nameof(Cfg.AppName), nameof(Cfg.LuaTempDir), nameof(Cfg.AppPrefix), nameof(Cfg.ExtName), nameof(Cfg.sExtName), nameof(Cfg.AssetDir))
            .Read(nameof(Cfg.FrameworkRoot));
        m.Class<Game>().New().Methods(nameof(Game.Startup), nameof(Game.RemoveManager)).ReadWrite(nameof(Game.mUIRoot), nameof(Game.mUICamera), nameof(Game.mBoot));
        // Game has a different singleton base from the managers, so it can't go through
        // ManagerSingleton: that helper is tied to TesselSingleton<T>. This entry also allows New
        // and has no IsEmpty.
        m.Class<Singleton<Game>>().New().Methods(nameof(Singleton<Game>.Destroy)).Read(nameof(Singleton<Game>.Ins)).ReadWrite(nameof(Singleton<Game>._ins));
        // Ins, _ins, IsEmpty and Destroy are declared once for each manager on its closed generic
        // base, so the managers' own entries further down don't repeat them. A new manager needs
        // both a line here and an entry of its own.
        ManagerSingleton<GameManager>(m);
        ManagerSingleton<LuaManager>(m);
        ManagerSingleton<NetworkManager>(m);
        ManagerSingleton<ResourceManager>(m);
        ManagerSingleton<SdkManager>(m);
        ManagerSingleton<SoundManager>(m);
        ManagerSingleton<ThreadManager>(m);
        ManagerSingleton<TimerManager>(m);
        // Like the other managers, this one has no New: scripts are meant to get the instance from
        // Ins on its singleton base, not to build a second one.
        m.Class<GameManager>()
            .Methods(nameof(GameManager.CheckPatcher), nameof(GameManager.HidePatcherPanel), nameof(GameManager.ItemByPath),
                nameof(GameManager.OnResourceInited), nameof(GameManager.PlayVideo))
            .ReadWrite(nameof(GameManager.mWord), nameof(GameManager.mPercent), nameof(GameManager.LoadCallback), nameof(GameManager.vPlayer));
        m.Class<LuaManager>().Methods(nameof(LuaManager.InitStart), nameof(LuaManager.AddLuaBundles), nameof(LuaManager.DoFile),
            nameof(LuaManager.CallFunction), nameof(LuaManager.LuaGC), nameof(LuaManager.Close));
        // Scripts may replace m_luaScript but only read LuaModule. The events a component forwards
        // to its module aren't declared here; they are listed in ScriptContract.ComponentEvents,
        // since they run from host to script.
        m.Class<LuaComponent>()
            .Methods(nameof(LuaComponent.GetComponent), nameof(LuaComponent.AddComponent), nameof(LuaComponent.Initilize), nameof(LuaComponent.InvokeMethod),
                nameof(LuaComponent.OnStateEnter), nameof(LuaComponent.OnStateUpdate), nameof(LuaComponent.OnStateExit))
            .ReadWrite(nameof(LuaComponent.m_luaScript)).Read(nameof(LuaComponent.LuaModule));
        m.Class<LuaBehaviour>().Methods(nameof(LuaBehaviour.AddClick), nameof(LuaBehaviour.RemoveClick), nameof(LuaBehaviour.ClearClick));
        // A name stands for its whole overload group, so each method is listed once however many
        // signatures it has. GetType is also a method of object, which is why ScriptReference
        // filters out methods declared there.
        m.Class(typeof(LuaHelper)).Methods(nameof(LuaHelper.GetType), nameof(LuaHelper.GameMgr), nameof(LuaHelper.ResMgr), nameof(LuaHelper.NetMgr),
            nameof(LuaHelper.SoundMgr), nameof(LuaHelper.SdkMgr), nameof(LuaHelper.OnCallLuaFunc), nameof(LuaHelper.OnJsonCallFunc));
        // Handed to script callbacks; scripts never build one.
        m.Class<NotiData>().Read(nameof(NotiData.evName), nameof(NotiData.evParam));
        m.Class<ThreadManager>().Methods(nameof(ThreadManager.AddEvent)).ReadWrite(nameof(ThreadManager.NotifyCallback));
        m.Class<TimerManager>().Methods(nameof(TimerManager.StartTimer), nameof(TimerManager.StopTimer), nameof(TimerManager.AddTimerEvent),
            nameof(TimerManager.RemoveTimerEvent), nameof(TimerManager.StopTimerEvent), nameof(TimerManager.ResumeTimerEvent)).ReadWrite(nameof(TimerManager.Interval));
        // Spellings such as ScreenToWorldPostion and ViewPortToWorldPostion are the names scripts
        // call, so changing a letter in the host breaks them. The input handlers come in sets of
        // Add, Remove and Clear for Click, Down, Up, Drag and Scroll; a further kind needs all
        // three names. Only mIsCheck and mVersion can be assigned, while the path and network
        // properties are read-only.
        m.Class(typeof(Util))
            .Methods(nameof(Util.Int), nameof(Util.Float), nameof(Util.Long), nameof(Util.Random), nameof(Util.Uid), nameof(Util.GetTime), nameof(Util.GetUUID),
                nameof(Util.GetPlat), nameof(Util.GetChannel), nameof(Util.Child), nameof(Util.Peer), nameof(Util.md5), nameof(Util.md5file), nameof(Util.ClearChild),
                nameof(Util.ClearMemory), nameof(Util.FileExistInWritePath), nameof(Util.GetRelativePath), nameof(Util.GetFileText), nameof(Util.AppContentPath),
                nameof(Util.Log), nameof(Util.LogWarning), nameof(Util.LogError), nameof(Util.CheckRuntimeFile), nameof(Util.CallMethod), nameof(Util.CheckEnvironment),
                nameof(Util.AddClick), nameof(Util.RemoveClick), nameof(Util.ClearClick), nameof(Util.AddDown), nameof(Util.RemoveDown), nameof(Util.ClearDown),
                nameof(Util.AddUp), nameof(Util.RemoveUp), nameof(Util.ClearUp), nameof(Util.AddDrag), nameof(Util.RemoveDrag), nameof(Util.ClearDrag),
                nameof(Util.AddScroll), nameof(Util.RemoveScroll), nameof(Util.ClearScroll), nameof(Util.WorldToScreenPosition), nameof(Util.ScreenToWorldPostion),
                nameof(Util.ViewPortToWorldPostion), nameof(Util.GetPointer), nameof(Util.TrimPath), nameof(Util.GetRaycastHit), nameof(Util.ClickOnUI),
                nameof(Util.ChangerLayer), nameof(Util.IsMatch))
            .ReadWrite(nameof(Util.mIsCheck), nameof(Util.mVersion))
            .Read(nameof(Util.DataPath), nameof(Util.NetAvailable), nameof(Util.IsWifi));
        // Unlike NotiData, this one can be built by scripts, and both of its members stay
        // writable.
        m.Class<HitInfo>().New().ReadWrite(nameof(HitInfo.flag), nameof(HitInfo.hit));
        m.Class<ResourceManager>().Methods(nameof(ResourceManager.CacheAssetBundle), nameof(ResourceManager.LoadManifest), nameof(ResourceManager.LoadPrefab),
            nameof(ResourceManager.LoadAudioClip), nameof(ResourceManager.LoadSprite), nameof(ResourceManager.LoadSprites), nameof(ResourceManager.LoadTextureNoAnsys),
            nameof(ResourceManager.LoadSpriteNoAnsys), nameof(ResourceManager.LoadAudioNoAnsys), nameof(ResourceManager.LoadPrefabNoAnsys),
            nameof(ResourceManager.LoadMaterialNoAnsys), nameof(ResourceManager.LoadTextAssetNoAnsys), nameof(ResourceManager.LoadFontAssetNoAnsys),
            nameof(ResourceManager.LoadTexture2DNoAnsys), nameof(ResourceManager.UnloadAssetBundle), nameof(ResourceManager.LoadScene));
        // Read keeps scripts from replacing mGameClient; it doesn't restrict what they do with the
        // object they get from it.
        m.Class<NetworkManager>().Methods(nameof(NetworkManager.Unload), nameof(NetworkManager.SendPost), nameof(NetworkManager.SendWebRequest),
            nameof(NetworkManager.CallMethod), nameof(NetworkManager.AddEvent), nameof(NetworkManager.SendConnect), nameof(NetworkManager.SendMessage))
            .Read(nameof(NetworkManager.mGameClient));
        // Scripts can build their own messages, hence New. Int16, Int32, Int64, Float and String
        // are listed for both reading and writing, Double for writing only.
        m.Class<NetData>().New().Methods(nameof(NetData.GetOne), nameof(NetData.GetData), nameof(NetData.SetRead), nameof(NetData.ReadInt16), nameof(NetData.ReadInt32),
                nameof(NetData.ReadInt64), nameof(NetData.ReadFloat), nameof(NetData.ReadString), nameof(NetData.Readable), nameof(NetData.SetWrite),
                nameof(NetData.WriteInt16), nameof(NetData.WriteInt32), nameof(NetData.WriteInt64), nameof(NetData.WriteDouble), nameof(NetData.WriteFloat),
                nameof(NetData.WriteString), nameof(NetData.Close))
            .ReadWrite(nameof(NetData.cmd), nameof(NetData.sData), nameof(NetData.hData), nameof(NetData.mError));
        // Enum takes no member names: the whole enumeration is exposed. It returns the module
        // rather than a class entry, which is what lets the calls chain.
        m.Enum<NET_STATUS>().Enum<SESSION_STATUS>().Enum<SESSION_TYPE>();
        m.Class<SdkManager>().Methods(nameof(SdkManager.PreInit), nameof(SdkManager.Init), nameof(SdkManager.ShowVideoAd), nameof(SdkManager.VideoAdIsAvailable),
            nameof(SdkManager.ShowInterstitialAd), nameof(SdkManager.TrackSingle), nameof(SdkManager.TrackMore), nameof(SdkManager.TrackMore2),
            nameof(SdkManager.GenerateInvite), nameof(SdkManager.ShowDebugView), nameof(SdkManager.Fetch), nameof(SdkManager.FetchAllWithdrawList),
            nameof(SdkManager.HttpPost), nameof(SdkManager.FetchWithdrawRecord));
        m.Class<SoundManager>().Methods(nameof(SoundManager.PlaySound), nameof(SoundManager.PlayMusic), nameof(SoundManager.SoundOnOff),
            nameof(SoundManager.AudioMusicOnOff), nameof(SoundManager.AudioSoundOn), nameof(SoundManager.AudioMusicOn));
        // Page changes can be observed in two ways, by calling AddPageChanged or by assigning
        // OnPageChanged, so both names belong to the contract.
        m.Class<ScrollPage>().Methods(nameof(ScrollPage.GetCurrentPageIndex), nameof(ScrollPage.AddPageChanged), nameof(ScrollPage.PrePage), nameof(ScrollPage.NextPage),
                nameof(ScrollPage.GotoPage), nameof(ScrollPage.OnBeginDrag), nameof(ScrollPage.OnEndDrag))
            .ReadWrite(nameof(ScrollPage.rect), nameof(ScrollPage.pageCount), nameof(ScrollPage.smooting), nameof(ScrollPage.OnPageChanged));
        m.Class<ScrollPageMark>().Methods(nameof(ScrollPageMark.OnScrollPageChanged))
            .ReadWrite(nameof(ScrollPageMark.scrollPage), nameof(ScrollPageMark.toggleGroup), nameof(ScrollPageMark.togglePrefab), nameof(ScrollPageMark.toggleList));
        // The character sprites of an image text are records scripts build and set whole.
        m.Class<ImageText>().ReadWrite(nameof(ImageText.charWidth), nameof(ImageText._text), nameof(ImageText.text), nameof(ImageText.MapList));
        // The enumerations GType and Blend aren't declared here but in DeclareNested, because they
        // live one level deeper, under morvik.Gradient.
        m.Class<Gradient>().Methods(nameof(Gradient.SetEffectColor), nameof(Gradient.ModifyMesh))
            .ReadWrite(nameof(Gradient.BlendMode), nameof(Gradient.EffectGradient), nameof(Gradient.GradientType), nameof(Gradient.Offset));
        m.Class<UISwitch>().Methods(nameof(UISwitch.SetSwitch))
            .ReadWrite(nameof(UISwitch.isOn), nameof(UISwitch.isAutoAdjustButton), nameof(UISwitch.offSprite), nameof(UISwitch.onSprite));
        return m;
    }

    private static ScriptModule[] DeclareNested()
    {
        // The module name equals the full name of the class, "morvik.ImageText", so scripts find
        // the record at morvik.ImageText.MapItem. MapItem needs New and writable members because
        // scripts fill these records themselves before assigning them to MapList.
        var imageText = new ScriptModule(Module + "." + nameof(ImageText));
        imageText.Class<ImageText.MapItem>().New().ReadWrite(nameof(ImageText.MapItem.key), nameof(ImageText.MapItem.sprite));
        // Built from nameof(Gradient), so the module follows the class if that is renamed; scripts
        // then reach the enumerations as morvik.Gradient.GType and morvik.Gradient.Blend.
        var gradient = new ScriptModule(Module + "." + nameof(Gradient)).Enum<Gradient.GType>().Enum<Gradient.Blend>();
        return [imageText, gradient];
    }

    /// <summary>A manager's singleton base, named after its instantiation (TesselSingleton_morvik_GameManager).</summary>
    private static void ManagerSingleton<T>(ScriptModule m) where T : TesselSingleton<T>, new() =>
        m.Class<TesselSingleton<T>>().Methods(nameof(TesselSingleton<T>.IsEmpty), nameof(TesselSingleton<T>.Destroy))
            .Read(nameof(TesselSingleton<T>.Ins)).ReadWrite(nameof(TesselSingleton<T>._ins));
}
