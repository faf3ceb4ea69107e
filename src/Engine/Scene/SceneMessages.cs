using System.Reflection;

namespace Engine;

/// <summary>
/// How the platform's native side answers the game: a text message to a public method of a component on the scene
/// object with a given name, run on the main thread.
/// </summary>
public static class SceneMessages
{
    /// <summary>Queues the message for the main thread; callable from any thread.</summary>
    public static void Send(string objectName, string method, string? text) => MainThread.Post(() => Deliver(objectName, method, text));

    /// <summary>
    /// Calls <paramref name="method"/> (one string parameter, or none) on the first component of the named object that
    /// has it. False, with a warning, when there is no such object or method.
    /// </summary>
    public static bool Deliver(string objectName, string method, string? text)
    {
        MainThread.Assert();
        var target = GameObject.Find(objectName);
        if (target != null)
            foreach (var component in target.Components)
            {
                if (component.IsDestroyed) continue;
                var type = component.GetType();
                if (type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]) is { } withText)
                {
                    withText.Invoke(component, BindingFlags.DoNotWrapExceptions, null, [text], null);
                    return true;
                }
                if (type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) is { } plain)
                {
                    plain.Invoke(component, BindingFlags.DoNotWrapExceptions, null, null, null);
                    return true;
                }
            }
        Logger.LogWarning($"native message {method} for '{objectName}' has no receiver");
        return false;
    }
}
