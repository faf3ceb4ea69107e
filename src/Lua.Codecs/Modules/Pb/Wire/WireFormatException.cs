namespace Lua.Modules.Pb.Wire;

/// <summary>Bytes that are not a well-formed protobuf (or sproto) encoding.</summary>
public sealed class WireFormatException(string message) : Exception(message);
