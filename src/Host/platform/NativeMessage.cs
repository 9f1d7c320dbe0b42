using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine;

namespace Ravo.Sdk;

/// <summary>
/// The message call native code uses to reach a script component: a text for a named method of a component on
/// a node found by name. Any thread; delivered on the main thread at the start of the next frame.
/// </summary>
[ScriptHidden]
public static class NativeMessage
{
    /// <summary>
    /// Posts <paramref name="message"/> for <paramref name="methodName"/>(string) on the active node
    /// <paramref name="nodeName"/>. A missing node or method is a warning; an error raised by the method is
    /// the message call's and logged there.
    /// </summary>
    public static void Send(string nodeName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(nodeName);
        ArgumentNullException.ThrowIfNull(methodName);
        MainThread.Post(() => Deliver(nodeName, methodName, message ?? ""));
    }

    static void Deliver(string nodeName, string methodName, string message)
    {
        var node = Node.FindActive(nodeName);
        if (node == null)
        {
            Log.Warning($"NativeMessage: no active node \"{nodeName}\" for {methodName}.");
            return;
        }
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var c in node.Components)
        {
            if (c.IsDestroyed) continue;
            var method = c.GetType().GetMethod(methodName, flags, [typeof(string)]);
            if (method == null) continue;
            try { method.Invoke(c, [message]); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
            return;
        }
        Log.Warning($"NativeMessage: \"{nodeName}\" has no component with {methodName}(string).");
    }
}
