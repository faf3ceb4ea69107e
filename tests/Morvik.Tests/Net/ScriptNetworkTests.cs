/*
 * Runs the network manager and a real Lua state on one game object, with scripts acting as the
 * game. The constructor builds host, Lua and manager for each test, and the host's frames then
 * carry socket events and post results into script functions. Scripts store what they receive in
 * Lua globals, which the tests poll through DoString until a value appears and then compare.
 * Frames must keep running while a test waits, so each wait goes through RunUntilReal.
 */
using Engine;
using GameServer;
using Lua;
using morvik;

namespace Morvik.Tests.Net;

/// <summary>The manager and the scripts on a real Lua manager: events reach game.onNetMsg through the framework's script call.</summary>
public sealed class ScriptNetworkTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _generator = new("AppGenerator");
    private readonly LuaState _lua;
    private readonly NetworkManager _manager;

    public ScriptNetworkTests()
    {
        // ClearEvents is static, so what it empties outlives any one manager; clearing before and
        // after a test keeps leftover events out of the next one.
        NetworkManager.ClearEvents();
        _lua = _generator.AddComponent<LuaManager>().lua!;
        _manager = _generator.AddComponent<NetworkManager>();
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(_generator);
        NetworkManager.ClearEvents();
        _host.Dispose();
    }

    [Fact]
    public void A_script_logs_in_on_connect_and_reads_the_reply_in_onNetMsg()
    {
        using var server = Server.Start();
        // The doubled dollar sign makes only double braces interpolate, so the single braces of
        // Lua tables stay literal.
        _lua.DoString($$"""
            local NET = morvik.NET_STATUS
            game = { seen = {} }
            function game.attach(mgr) game.mgr = mgr end
            function game.onNetMsg(kind, status, msg)
                table.insert(game.seen, tostring(status))
                if status == NET.CONNECT then
                    local out = morvik.NetData.GetOne()
                    out:SetWrite({{GameCommands.Login}})
                    out:WriteString("小明")
                    game.mgr:SendMessage(out)
                elseif status == NET.DATA then
                    game.kind = kind == morvik.SESSION_TYPE.TCP
                    game.cmd = msg.cmd
                    game.result, game.id, game.time = msg:ReadInt16(), msg:ReadInt32(), msg:ReadInt64()
                    game.level, game.name, game.greeting = msg:ReadFloat(), msg:ReadString(), msg:ReadString()
                    game.left = msg:Readable()
                    game.msg, game.text = msg, msg.hData
                    msg.mError = "已读"
                end
            end
            """);
        // The script sends its login through game.mgr as soon as CONNECT arrives, so the manager
        // has to be attached before connecting.
        _lua.CallFunction("game.attach", _manager);

        _manager.SendConnect("127.0.0.1", server.Port);
        Assert.True(_host.RunUntilReal(() => _lua.DoString("return game.name")[0] is not null, TimeSpan.FromSeconds(10)));

        var r = _lua.DoString("return game.kind, game.cmd, game.result, game.id > 0, game.level, game.name, game.greeting, game.left, #game.seen");
        // Numbers come back from Lua as doubles, hence 0.0 and 2.0. The last value is the length
        // of game.seen: one CONNECT and one DATA.
        Assert.Equal(new object?[] { true, (double)GameCommands.Login, 0.0, true, 1.5, "小明", LoginReply.Greeting, 0.0, 2.0 }, r);

        // The script kept the message: its payload and texts read the same from both sides.
        var kept = Assert.IsType<NetData>(_lua.DoString("return game.msg")[0]);
        // The script assigned mError, so reading it here shows that both sides hold the same
        // object.
        Assert.Equal("已读", kept.mError);
        Assert.Equal(new object?[] { "", (double)kept.sData.Length, (double)kept.sData[^1] },
            _lua.DoString("return game.text, #game.msg.sData, string.byte(game.msg.sData, -1)"));
    }

    [Fact]
    public void A_script_callback_gets_the_status_and_text_of_its_post()
    {
        using var server = new LocalHttpServer(body: "排行榜");
        // The callback writes the global answer, which stays nil until the post completes; that is
        // what the poll below waits for.
        _lua.DoString("function post(mgr, url) mgr:SendPost(url, function(code, text) answer = { code, text } end) end");
        _lua.CallFunction("post", _manager, server.Url + "/rank");

        Assert.True(_host.RunUntilReal(() => _lua.DoString("return answer")[0] is not null, TimeSpan.FromSeconds(10)));
        Assert.Equal(new object?[] { 1.0, "排行榜" }, _lua.DoString("return answer[1], answer[2]"));
    }
}
