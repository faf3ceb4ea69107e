/*
 * Exercises the protobuf wrapper script on a small tutorial schema. The constructor compiles the
 * schema with the protoc script, keeps the descriptor bytes in the global __set and registers
 * them, so each test starts with the tutorial types known. The tests then cover reading defaults,
 * packing by pattern, and which failures are returned and which are raised.
 */
namespace Lua.Tests.Codecs;

/// <summary>The protobuf wrapper script over the "protobuf.c" core.</summary>
public sealed class PbcTests : IDisposable
{
    /// <summary>
    /// The default HOME differs from the enum's zero value MOBILE, so a test can tell a declared
    /// default from a plain zero.
    /// </summary>
    private const string Tutorial = """
        package tutorial;
        message Person {
          required string name = 1;
          required int32 id = 2;
          optional string email = 3;
          enum PhoneType { MOBILE = 0; HOME = 1; WORK = 2; }
          message PhoneNumber {
            required string number = 1;
            optional PhoneType type = 2 [default = HOME];
          }
          repeated PhoneNumber phone = 4;
          optional int64 big = 5;
        }
        """;

    private readonly CodecLua _lua = new();

    public PbcTests()
    {
        _lua.Run($"protobuf = require '3rd.pbc.protobuf' __set = require('protobuf.protoc').new():compile([[{Tutorial}]], 'tutorial.proto')");
        // Encoding and decoding look types up by name, so registration has to come before any test
        // body.
        _lua.Run("protobuf.register(__set)");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Registers_encodes_and_decodes_with_defaults_for_missing_fields()
    {
        // The first phone leaves out its type and reads HOME through the metatable, while rawget
        // finds nothing; extract copies such values into plain tables. The encode callback gets
        // the bytes and the extra argument: name 'x' takes 3 bytes and id 1 takes 2, hence 5. A
        // pack pattern is the message name followed by the fields in argument order.
        _lua.Run("""
            local bytes = protobuf.encode('tutorial.Person', { name = 'Alice', id = 12345, phone = { { number = '87654321' }, { number = '1', type = 'WORK' } } })
            local p = assert(protobuf.decode('tutorial.Person', bytes))
            assert(p.name == 'Alice' and p.id == 12345 and p.email == '' and p.big == 0)
            assert(p.phone[1].number == '87654321' and p.phone[1].type == 'HOME' and p.phone[2].type == 'WORK')
            assert(rawget(p.phone[1], 'type') == nil)                       -- defaults come from the metatable
            assert(#assert(protobuf.decode('tutorial.Person', '')).phone == 0) -- a missing list reads as empty
            local plain = protobuf.extract(p)
            assert(getmetatable(plain) == nil and plain.email == '' and plain.phone[1].type == 'HOME')
            assert(protobuf.decode('tutorial.Person', bytes .. '\255\255', #bytes).id == 12345)   -- length cuts trailing bytes
            assert(protobuf.encode('tutorial.Person', { name = 'x', id = 1 }, function(b, tag) return #b, tag end, 'k') == 5)

            assert(protobuf.check('tutorial.Person') and protobuf.check('tutorial.Person', 'email'))
            assert(not protobuf.check('tutorial.Nope') and not protobuf.check('tutorial.Person', 'nope'))
            assert(protobuf.enum_id('tutorial.Person.PhoneType', 'WORK') == 2)
            assert(protobuf.default('tutorial.Person.PhoneNumber').type == 'HOME')

            local packed = protobuf.pack('tutorial.Person name id', 'Bob', 7)
            local name, id, email = protobuf.unpack('tutorial.Person name id email', packed)
            assert(name == 'Bob' and id == 7 and email == '')
            """);
    }

    [Fact]
    public void Bad_bytes_give_false_and_the_reason_and_bad_schemas_raise()
    {
        // Decode failures come back as false plus a reason, which lasterror repeats, whereas
        // register and encode raise and need pcall. The bytes open field 1 with a length of 9 but
        // hold two.
        _lua.Run("""
            local ok, why = protobuf.decode('tutorial.Person', '\10\9ab')
            assert(ok == false and why:find('runs past the end') and protobuf.lasterror() == why)
            ok, why = protobuf.decode('tutorial.Nope', '')
            assert(ok == false and why:find("'tutorial.Nope' does not exist"))
            assert(not pcall(protobuf.register, '\10\5abc'))
            assert(select(2, pcall(protobuf.encode, 'tutorial.Person', { id = 'x' })):find("number expected for field 'id'"))
            """);
    }
}
