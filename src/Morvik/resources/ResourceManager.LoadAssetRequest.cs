using Engine;
using Lua;

namespace morvik;

public sealed partial class ResourceManager
{
    /// <summary>One asynchronous load: the asset type, the names to load in order, and at most one callback.</summary>
    public sealed class LoadAssetRequest
    {
        public Type assetType = typeof(Template);
        public string[] assetNames = [];
        public LuaFunction? luaFunc;
        public Action<EngineObject?[]>? sharpFunc;
        public LuaTable? luaArg;
        /// <summary>Told when the request will not be served.</summary>
        internal Action? dropped;

        /// <summary>Releases the script references of a request that will not be served.</summary>
        internal void Drop()
        {
            luaFunc?.Dispose();
            luaFunc = null;
            luaArg?.Dispose();
            luaArg = null;
            sharpFunc = null;
            var notify = dropped;
            dropped = null;
            notify?.Invoke();
        }
    }
}
