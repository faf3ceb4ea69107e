using Engine;
using morvik;

namespace Morvik.Tests.Net;

/// <summary>A headless host with a network manager on its own object, an empty event queue and the log captured.</summary>
public abstract class NetworkManagerFixture : IDisposable
{
    protected readonly HeadlessHost _host = new();
    protected readonly CapturingLogSink _log = CapturingLogSink.Install();
    protected readonly NetworkManager _manager;

    protected NetworkManagerFixture()
    {
        NetworkManager.ClearEvents();
        _manager = new GameObject("AppGenerator").AddComponent<NetworkManager>();
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(_manager.GameObject);
        NetworkManager.ClearEvents();
        _host.Dispose();
        _log.Dispose();
    }
}
