namespace morvik;

/// <summary>A loaded Lua bundle as the script loader reads it: text assets by name.</summary>
public interface IScriptBundle
{
    /// <summary>The bytes of the text asset <paramref name="assetName"/> (dependency.lua.bytes), or null.</summary>
    byte[]? ReadText(string assetName);
}
