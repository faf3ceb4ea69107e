/*
 * Uses descriptor.proto's label numbers, so DescriptorLoader can cast them directly.
 */
namespace Lua.Modules.Pb.Schema;

public enum PbLabel
{
    Optional = 1,
    Required = 2,
    Repeated = 3,
}
