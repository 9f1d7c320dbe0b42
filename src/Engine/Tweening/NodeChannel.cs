/*
 * Get and Set switch on the channel to reach one node property, and As passes the value between
 * the property's type and the caller's T without boxing. The caller must use the T that TypeOf
 * gives for the channel, since nothing here checks it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Tweening;

/// <summary>
/// A node property a tweener reads and writes directly, so node tweens need no getter and setter delegates
/// (two closures per tween). Each channel has one value type: Vector3, or float for the single axes.
/// </summary>
internal enum NodeChannel : byte
{
    /// <summary>
    /// The default value of the enum; Get and Set throw for it.
    /// </summary>
    None,
    Position,
    LocalPosition,
    LocalScale,
    PositionX,
    PositionY,
    LocalPositionX,
    LocalPositionY,
}

internal static class NodeChannels
{
    public static T Get<T>(Node n, NodeChannel c)
    {
        switch (c)
        {
            case NodeChannel.Position: return As<Vector3, T>(n.Position);
            case NodeChannel.LocalPosition: return As<Vector3, T>(n.LocalPosition);
            case NodeChannel.LocalScale: return As<Vector3, T>(n.LocalScale);
            case NodeChannel.PositionX: return As<float, T>(n.Position.X);
            case NodeChannel.PositionY: return As<float, T>(n.Position.Y);
            case NodeChannel.LocalPositionX: return As<float, T>(n.LocalPosition.X);
            case NodeChannel.LocalPositionY: return As<float, T>(n.LocalPosition.Y);
            default: throw new InvalidOperationException($"no node channel {c}");
        }
    }

    public static void Set<T>(Node n, NodeChannel c, T value)
    {
        switch (c)
        {
            case NodeChannel.Position: n.Position = As<T, Vector3>(value); break;
            case NodeChannel.LocalPosition: n.LocalPosition = As<T, Vector3>(value); break;
            case NodeChannel.LocalScale: n.LocalScale = As<T, Vector3>(value); break;
            // A single axis reads the whole vector, replaces one component and writes it back. The
            // other axes keep their current values, so tweens on X and Y of one node can run
            // together.
            case NodeChannel.PositionX: n.Position = n.Position with { X = As<T, float>(value) }; break;
            case NodeChannel.PositionY: n.Position = n.Position with { Y = As<T, float>(value) }; break;
            case NodeChannel.LocalPositionX: n.LocalPosition = n.LocalPosition with { X = As<T, float>(value) }; break;
            case NodeChannel.LocalPositionY: n.LocalPosition = n.LocalPosition with { Y = As<T, float>(value) }; break;
            default: throw new InvalidOperationException($"no node channel {c}");
        }
    }

    /// <summary>The value type a channel carries.</summary>
    public static Type TypeOf(NodeChannel c) => c is NodeChannel.Position or NodeChannel.LocalPosition or NodeChannel.LocalScale ? typeof(Vector3) : typeof(float);

    /// <summary>
    /// Reinterprets the bits with no conversion or check, so TFrom and TTo must be the same type at
    /// run time; a float is never turned into a Vector3.
    /// </summary>
    static TTo As<TFrom, TTo>(TFrom value) => Unsafe.As<TFrom, TTo>(ref value);
}
