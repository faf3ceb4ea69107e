namespace Lua;

/// <summary>How a module is made available to scripts when a state is set up.</summary>
public enum LuaModuleOpening
{
    /// <summary>Its opener is called on the state (it registers itself, as native modules do).</summary>
    Open,
    /// <summary>Opened, and also registered as a preloaded module under its name.</summary>
    OpenAndPreload,
    /// <summary>Registered as a preloaded module, opened on first require.</summary>
    Preload,
    /// <summary>Its opener's result is filed in the loaded-modules table under its name.</summary>
    Loaded,
}
