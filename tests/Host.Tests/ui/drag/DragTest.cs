using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Logger;
using Ravo.Lua.Binding;
using RavoDrag;

namespace Ravo.Tests;

/// <summary>
/// A kit test with a Lua state that sees the script types, and helpers to make drop zones and draggable items
/// (20 ms frames, so a 0.1 s hold is five frames). Drag state is global: each test starts and ends with none.
/// </summary>
public abstract class DragTest : KitTest
{
    protected const double Frame = 0.02;
    protected readonly Ravo.Lua.LuaState Lua = new(new RavoLuaLoader());

    protected DragTest() : base(Frame)
    {
        Lua.Expose(ScriptTypes.All);
        DragGlobal.Reset();
        Lua.DoString("log = {}");
    }

    public override void Dispose()
    {
        Lua.Dispose();
        LoggerFile.FlushAndCloseLogWriter();
        base.Dispose();
        DragGlobal.Reset();
        DragMgr.m_list.Clear();
    }

    protected string Run(string chunk) =>
        string.Join(" ", Lua.DoString(chunk).Select(v => v switch { null => "nil", bool b => b ? "true" : "false", _ => Convert.ToString(v, CultureInfo.InvariantCulture) }));

    protected string Log() => Run("return table.concat(log, ' ')");

    protected static T Accept<T>(Node parent, string name, float x, float y, int mask = 0, float size = 60) where T : DragAcceptBase
    {
        var node = Box(parent, name, x, y, size, size).Node;
        var a = node.AddComponent<T>();
        a.m_group = mask;
        return a;
    }

    protected static T Item<T>(Node parent, string name, float x = 0, float y = 0, float size = 60) where T : DragTargetBase
    {
        var node = Box(parent, name, x, y, size, size).Node;
        var t = node.AddComponent<T>();
        node.AddComponent<UIDragEventTarget>();
        return t;
    }

    protected static Vector2 World(Node n) => new(n.Position.X, n.Position.Y);

    /// <summary>Press at <paramref name="from"/>, hold for <paramref name="hold"/> seconds, move to <paramref name="to"/> in steps and release there.</summary>
    protected void DragMouse(Vector2 from, Vector2 to, double hold = 0.15, int steps = 4, bool release = true)
    {
        Press(from.X, from.Y);
        Frames((int)Math.Round(hold / Frame));
        for (int i = 1; i <= steps; i++) MoveTo(from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps);
        if (release) Release();
    }
}
