using System.Reflection;
using System.Reflection.Emit;

namespace Engine.Tests;

/// <summary>
/// The engine's layers reference downwards only: rendering knows nothing of the UI toolkit (canvases reach it as
/// draw sources), assets and the platform know nothing of rendering. Checked over signatures and method bodies.
/// </summary>
public class NamespaceDependencyTests
{
    static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    [Theory]
    [InlineData("Engine.Rendering", "Engine.UI")]
    [InlineData("Engine.Assets", "Engine.Rendering")]
    [InlineData("Engine.Platform", "Engine.Rendering")]
    [InlineData("Engine.Platform", "Engine.UI")]
    public void A_namespace_does_not_reach_into_another(string from, string forbidden)
    {
        var found = new SortedSet<string>();
        foreach (var type in typeof(Node).Assembly.GetTypes())
        {
            if (!In(type, from)) continue;
            foreach (var used in Referenced(type))
                if (In(used, forbidden)) found.Add($"{type.FullName} uses {used.FullName}");
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void The_check_sees_uses_inside_method_bodies()
    {
        // The UI's canvas system hands its list to rendering in a method body: that is a use of rendering.
        var canvasSystem = typeof(Node).Assembly.GetType("Engine.UI.CanvasSystem")!;
        Assert.Contains(Referenced(canvasSystem), t => t.Name == "RenderSystem");
    }

    // Its own namespace, or a nested type of a type in it.
    static bool In(Type t, string ns)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t.Namespace == ns || (t.Namespace?.StartsWith(ns + ".", StringComparison.Ordinal) ?? false);
    }

    static IEnumerable<Type> Referenced(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.BaseType != null) yield return type.BaseType;
        foreach (var i in type.GetInterfaces()) yield return i;
        foreach (var f in type.GetFields(all)) yield return f.FieldType;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi) yield return mi.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
            foreach (var t in BodyReferences(m)) yield return t;
        }
    }

    // Walks the IL and resolves every token operand to the type it names or the type declaring the member.
    static IEnumerable<Type> BodyReferences(MethodBase m)
    {
        var il = m.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var typeArgs = m.DeclaringType?.IsGenericType == true ? m.DeclaringType.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int at = 0; at < il.Length;)
        {
            short code = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var op = s_opCodes[code];
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                Type? t = null;
                try
                {
                    var member = m.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                    t = member as Type ?? member?.DeclaringType;
                }
                catch (ArgumentException) { }
                if (t != null) yield return t;
            }
            at += size;
        }
    }
}
