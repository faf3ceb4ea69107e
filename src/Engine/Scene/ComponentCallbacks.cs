/*
 * Works out by reflection which per-frame methods a component type overrides, and caches the
 * answer as flags that Component's constructor stores in each instance.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame callbacks a component type overrides; looked up once per type so idle components cost nothing per frame.</summary>
[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class ComponentCallbackCache
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    public static ComponentCallbacks For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var flags = ComponentCallbacks.None;
        if (Overrides(t, "OnUpdate")) flags |= ComponentCallbacks.Update;
        if (Overrides(t, "OnLateUpdate")) flags |= ComponentCallbacks.LateUpdate;
        if (Overrides(t, "OnFixedUpdate")) flags |= ComponentCallbacks.FixedUpdate;
        return flags;
    });

    /// <summary>
    /// The lookup finds the most derived version, so an override inherited from an intermediate
    /// base class counts too. The names passed in must match Component's methods.
    /// </summary>
    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
