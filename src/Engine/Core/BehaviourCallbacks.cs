/*
 * Works out by reflection which frame callbacks a behaviour type overrides and keeps the answer as
 * one set of flags per type. Lookups share a dictionary and hold its lock; on a miss, each
 * callback name is tested in turn and the combined flags are stored, so later lookups of that type
 * skip reflection.
 */
using System.Reflection;

namespace Engine;

/// <summary>Which frame callbacks a behaviour type overrides; only those are called.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Pause = 8,
    Focus = 16,
    Quit = 32,
    Gui = 64,
}

internal static class BehaviourCallbackTable
{
    static readonly Dictionary<Type, BehaviourCallbacks> s_byType = new();

    public static BehaviourCallbacks For(Type type)
    {
        lock (s_byType)
        {
            if (s_byType.TryGetValue(type, out var flags)) return flags;
            flags = BehaviourCallbacks.None;
            if (Overrides(type, "Update")) flags |= BehaviourCallbacks.Update;
            if (Overrides(type, "LateUpdate")) flags |= BehaviourCallbacks.LateUpdate;
            if (Overrides(type, "FixedUpdate")) flags |= BehaviourCallbacks.FixedUpdate;
            if (Overrides(type, "OnApplicationPause", typeof(bool))) flags |= BehaviourCallbacks.Pause;
            if (Overrides(type, "OnApplicationFocus", typeof(bool))) flags |= BehaviourCallbacks.Focus;
            if (Overrides(type, "OnApplicationQuit")) flags |= BehaviourCallbacks.Quit;
            if (Overrides(type, "OnGUI")) flags |= BehaviourCallbacks.Gui;
            s_byType[type] = flags;
            return flags;
        }
    }

    /// <summary>
    /// Looks at where the found method is declared, so an override inherited from an intermediate
    /// class counts too. With no args given, only a parameterless method matches.
    /// </summary>
    static bool Overrides(Type type, string name, params Type[] args)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
