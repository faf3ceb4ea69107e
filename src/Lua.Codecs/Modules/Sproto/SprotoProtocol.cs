namespace Lua.Modules.Sproto;

/// <summary>An RPC protocol: a tag with optional request and response types.</summary>
/// <param name="Confirm">True when the protocol declares an empty response ("response nil").</param>
public sealed record SprotoProtocol(string Name, int Tag, SprotoType? Request, SprotoType? Response, bool Confirm);
