using Engine;

namespace Vorlane;

/// <summary>The scene object the push plug-in sends its answers, tokens and messages to, by method name.</summary>
public sealed class PushPluginReceiver : Component
{
    public const string ObjectName = "MorvikPushReceiver";

    internal PluginPush? Service { get; set; }

    public void OnRequestDone(string answer) => Service?.Answered(answer);

    public void OnToken(string token) => Service?.Token(token);

    public void OnMessage(string message) => Service?.Message(message);
}
