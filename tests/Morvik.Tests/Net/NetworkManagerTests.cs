/*
 * Tests how NetworkManager passes queued network events to the script callback, using a headless
 * host that advances time only when told to. The constructor installs a ScriptCall that records
 * every call, and two tests replace it with their own. Two tests talk to a real server over
 * loopback, while the others put events straight into the static queue. Stepping the host is what
 * delivers them, so the order of queueing, stepping and asserting matters.
 */
using Engine;
using GameServer;
using morvik;

namespace Morvik.Tests.Net;

public sealed class NetworkManagerTests : NetworkManagerFixture
{
    private readonly List<(object? Type, object? Status, NetData Data, bool InFixedStep)> _calls = [];

    public NetworkManagerTests()
    {
        _manager.ScriptCall = (func, args) =>
        {
            Assert.Equal("onNetMsg", func);
            // InFixedStep has to be sampled during the call, because by the time the test asserts,
            // the step is over.
            _calls.Add((args[0], args[1], (NetData)args[2]!, Time.InFixedStep));
            return null;
        };
    }

    [Fact]
    public void Events_reach_the_scripts_in_order_at_fixed_steps_only()
    {
        using var server = Server.Start();
        _manager.SendConnect("127.0.0.1", server.Port);
        Assert.True(_host.RunUntilReal(() => _calls.Count == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal((SESSION_TYPE.TCP, NET_STATUS.CONNECT), (_calls[0].Type, _calls[0].Status));
        Assert.Empty(_calls[0].Data.sData);

        for (var i = 0; i < 50; i++)
        {
            var message = NetData.GetOne();
            message.SetWrite(GameCommands.Echo);
            message.WriteInt32(i);
            _manager.SendMessage(message);
        }
        // Waits without stepping the host, so all 50 echoes pile up and the single step that
        // follows has to deliver the whole batch.
        Assert.True(SpinWait.SpinUntil(() => NetworkManager.PendingEvents == 50, 10_000));
        _host.Step(Time.FixedDeltaTime);

        // One CONNECT plus 50 echoes.
        Assert.Equal(51, _calls.Count);
        Assert.All(_calls, c => Assert.True(c.InFixedStep));
        Assert.All(_calls.Skip(1), c => Assert.Equal((SESSION_TYPE.TCP, NET_STATUS.DATA), (c.Type, c.Status)));
        Assert.Equal(Enumerable.Range(0, 50), _calls.Skip(1).Select(c => c.Data.ReadInt32()));
    }

    [Fact]
    public void Other_session_types_are_ignored_and_destroying_the_manager_closes_the_session()
    {
        using var server = Server.Start();
        _manager.SendConnect("127.0.0.1", server.Port, (int)SESSION_TYPE.HTTP);
        _manager.SendConnect("127.0.0.1", server.Port, (int)SESSION_TYPE.UDP);
        // The condition never holds, so the host runs for the full 200 ms, giving an unwanted
        // connection time to appear.
        _host.RunUntilReal(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Empty(_calls);
        Assert.Equal(0, server.ClientCount);

        _manager.SendConnect("127.0.0.1", server.Port);
        Assert.True(_host.RunUntilReal(() => _calls.Count == 1, TimeSpan.FromSeconds(10)));
        var message = NetData.GetOne();
        message.SetWrite(GameCommands.Echo);
        _manager.SendMessage(message, (int)SESSION_TYPE.UDP);

        // Taken before the manager is destroyed, so the session's final state can still be
        // checked.
        var session = _manager.mGameClient!;
        EngineObject.DestroyImmediate(_manager);
        Assert.Equal(SESSION_STATUS.Close, session.mStatus);
        // Gives a late echo time to arrive; the host is not stepped, so anything that comes stays
        // queued and is counted.
        Thread.Sleep(100);
        Assert.Equal(1, NetworkManager.PendingEvents); // the DISCONNECT, and no echo of the UDP send
    }

    [Fact]
    public void A_failing_script_call_leaves_the_events_behind_it_for_the_next_step()
    {
        var delivered = new List<int>();
        _manager.ScriptCall = (_, args) =>
        {
            var data = (NetData)args[2]!;
            // Recorded before the throw, so the failing event 2 counts as delivered. The first
            // step gives 1, 2 and leaves 3 queued; the second gives only 3, which shows that 2 is
            // not retried.
            delivered.Add(data.cmd);
            if (data.cmd == 2) throw new InvalidOperationException("script error");
            return null;
        };
        foreach (short cmd in new short[] { 1, 2, 3 }) NetworkManager.AddEvent(SESSION_TYPE.TCP, NET_STATUS.DATA, new NetData(cmd, [], ""));

        _host.Step(Time.FixedDeltaTime);
        Assert.Equal([1, 2], delivered);
        Assert.Equal(1, NetworkManager.PendingEvents);
        Assert.True(_log.Contains("script error"));

        _host.Step(Time.FixedDeltaTime);
        Assert.Equal([1, 2, 3], delivered);
    }

    [Fact]
    public void Events_queued_during_delivery_are_delivered_in_the_same_step()
    {
        var seen = new List<short>();
        _manager.ScriptCall = (_, args) =>
        {
            var data = (NetData)args[2]!;
            seen.Add(data.cmd);
            // Only command 1 queues another event; doing so for each one would keep the same step
            // delivering without end.
            if (data.cmd == 1) NetworkManager.AddEvent(SESSION_TYPE.TCP, NET_STATUS.DATA, new NetData(2, [], ""));
            return null;
        };
        NetworkManager.AddEvent(SESSION_TYPE.TCP, NET_STATUS.DATA, new NetData(1, [], ""));
        _host.Step(Time.FixedDeltaTime);
        Assert.Equal([1, 2], seen);
    }
}
