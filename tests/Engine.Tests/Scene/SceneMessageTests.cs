/*
 * Checks that messages addressed by object and method name are queued by Send and handed over at
 * the next frame, while Deliver looks up the receiver at once and returns false when there is
 * none.
 */
namespace Engine.Tests.Scene;

public sealed class SceneMessageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Install();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private sealed class Receiver : Component
    {
        public List<string?> Heard { get; } = [];
        public void OnText(string? text) => Heard.Add(text);
        public void OnPing() => Heard.Add("ping");
    }

    [Fact]
    public void A_message_sent_from_another_thread_reaches_the_named_objects_method_on_the_next_frame()
    {
        var receiver = new GameObject("native-receiver").AddComponent<Receiver>();
        var platform = new Thread(() => SceneMessages.Send("native-receiver", nameof(Receiver.OnText), "hello"));
        platform.Start();
        // Joining the thread queues "hello" before "ping", so the expected order is certain.
        platform.Join();
        // OnPing takes no parameter, so the text is dropped and the method still runs.
        SceneMessages.Send("native-receiver", nameof(Receiver.OnPing), "ignored");
        Assert.Empty(receiver.Heard);
        _host.Step();
        Assert.Equal(["hello", "ping"], receiver.Heard);
    }

    /// <summary>
    /// The last row names a property, which does not count as a method to call.
    /// </summary>
    [Theory]
    [InlineData("nobody", "OnText")]
    [InlineData("native-receiver", "OnMissing")]
    [InlineData("native-receiver", "Heard")]
    public void A_message_without_a_receiver_is_dropped_with_a_warning(string objectName, string method)
    {
        new GameObject("native-receiver").AddComponent<Receiver>();
        Assert.False(SceneMessages.Deliver(objectName, method, "x"));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains(method, StringComparison.Ordinal));
    }
}
