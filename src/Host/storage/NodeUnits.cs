/*
 * Turns live nodes and the running process into text for developers: an IPv4 address, node paths,
 * a call stack, a component report and an indented scene tree. GetFullName climbs the parent links
 * and supplies the heading for GetInfo and for a Tree with a given root. Tree then goes down
 * through TreeLine, which calls itself for each child and appends to one shared StringBuilder.
 * Disabled components and inactive nodes are wrapped in grey colour tags.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace RavoUnits;

/// <summary>Developer aids and scene queries: reports, node descriptions, paths, stacks, searches, bit sets. Main thread.</summary>
[ScriptVisible]
public static partial class NodeUnits
{
    const string Grey = "<color=#888888>{0}</color>";

    public static string? GetSelfIp()
    {
        try
        {
            // The first IPv4 address in the resolver's order wins, so a machine with several
            // adapters may report any of them. A failed lookup gives null.
            foreach (var a in Dns.GetHostAddresses(Dns.GetHostName()))
                if (a.AddressFamily == AddressFamily.InterNetwork) return a.ToString();
        }
        catch (SocketException) { }
        return null;
    }

    /// <summary>The node's path from its scene root ("root/child/grandchild"); null when <paramref name="target"/> is not a node or component.</summary>
    public static string? GetFullName(object? target, string separator = "/") => GetFullName(target, null, separator);

    /// <summary>
    /// The climb stops before the given parent, which is left out: for a/b/c, node c with parent a
    /// gives "b/c". A null parent, or one that is not an ancestor, gives the path from the root;
    /// the node itself as parent gives an empty string.
    /// </summary>
    public static string? GetFullName(object? target, Node? parent, string separator)
    {
        var node = target switch { Node n => n, Component c => c.Node, _ => null };
        if (node == null) return null;
        var parts = new List<string>();
        for (var n = node; n != null && n != parent; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join(separator, parts);
    }

    /// <summary>The call stack from frame <paramref name="skip"/> outwards, one "Type:Method" line per frame.</summary>
    public static string GetStackTrace(int skip = 1, bool needFileInfo = false)
    {
        // Frame 0 is this method, so the default skip of 1 starts the listing at its caller.
        var trace = new StackTrace(needFileInfo);
        if (skip >= trace.FrameCount) return "";
        var sb = new StringBuilder();
        for (int i = skip; i < trace.FrameCount; i++)
        {
            var f = trace.GetFrame(i);
            // The first frame without a known IL offset ends the listing, and frames further out
            // are dropped with it.
            if (f == null || f.GetILOffset() == StackFrame.OFFSET_UNKNOWN) break;
            var m = f.GetMethod();
            sb.AppendFormat("{0}:{1}", m?.DeclaringType?.Name, m?.Name);
            if (needFileInfo) sb.AppendFormat("(at {0}:{1})", f.GetFileName(), f.GetFileLineNumber());
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static string GetInfo(Node node)
    {
        var sb = new StringBuilder();
        sb.Append("name:").Append(GetFullName(node, "/"));
        sb.Append("\npos:").Append(node.Position);
        sb.Append("\nlocalPos:").Append(node.LocalPosition);
        sb.Append("\nscale:").Append(node.LocalScale);
        sb.Append("\nrotation:").Append(node.LocalEulerAngles);
        if (node.GetComponent<Engine.UI.UIRect>() is Engine.UI.UIRect r) sb.Append("\nsize:").Append(r.SizeDelta);
        var behaviours = new List<Behaviour>();
        node.GetComponents(behaviours);
        sb.Append("\n------------------ Total Component Count:").Append(behaviours.Count).Append(" ---------------------");
        foreach (var b in behaviours)
        {
            sb.Append('\n');
            var name = b.GetType().FullName;
            sb.Append(b.Enabled ? name : string.Format(Grey, name));
        }
        return sb.ToString();
    }

    public static string Tree(Node? root = null)
    {
        var sb = new StringBuilder();
        // A given root is labelled with its full path so that its place in the scene is visible;
        // its descendants show only their names.
        if (root != null) TreeLine(sb, root, 0, GetFullName(root)!);
        else
        {
            var roots = new List<Node>();
            GetAllRootGameobjects(roots);
            foreach (var r in roots) TreeLine(sb, r, 0, r.Name);
        }
        return sb.ToString();
    }

    static void TreeLine(StringBuilder sb, Node n, int depth, string label)
    {
        // Repeats the dashes once per level: depth 0 gives none, depth 2 gives eight.
        var indent = new StringBuilder().Insert(0, "----", depth).ToString();
        // The bracket tells why a node is inactive: [True] means its own switch is on but an
        // ancestor is off, [False] that its own switch is off.
        if (n.ActiveInHierarchy) sb.Append(indent).Append(label);
        else sb.Append(string.Format("<color=#888888>{0}{1} [{2}]</color>", indent, label, n.ActiveSelf ? "True" : "False"));
        sb.Append('\n');
        foreach (var c in n.Children) TreeLine(sb, c, depth + 1, c.Name);
    }
}
