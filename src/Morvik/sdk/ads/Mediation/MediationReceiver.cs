using Engine;

namespace Vorlane;

/// <summary>The persistent scene object the mediation plug-ins send their messages to; each message is one JSON object.</summary>
public sealed class MediationReceiver : Component
{
    internal NativeMediation? Sdk { get; set; }

    /// <summary>Native message: a notification of the mediation SDK.</summary>
    public void OnMediationEvent(string json) => Sdk?.Dispatch(json);

    internal static MediationReceiver Create(NativeMediation sdk)
    {
        var go = GameObject.Find(NativeMediationNames.ReceiverObject);
        if (go == null)
        {
            go = new GameObject(NativeMediationNames.ReceiverObject);
            go.MarkPersistent();
        }
        var receiver = go.GetComponent<MediationReceiver>() ?? go.AddComponent<MediationReceiver>();
        receiver.Sdk = sdk;
        return receiver;
    }
}
