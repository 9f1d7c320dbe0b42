using Engine;
namespace RavoUnits;

/// <summary>A pooled message: reset and reused after delivery.</summary>
[ScriptHidden]
public class Msg<Type>
{
    public Type type = default!;
    public object? sender;
    /// <summary>Set by a listener to stop delivery to the listeners after it.</summary>
    public bool used;
    /// <summary>0: now; above 0: seconds to wait; below 0: loop steps to wait (-n waits n steps).</summary>
    public float delay;
    public string? group;
    public object?[]? args;

    public virtual void Reset()
    {
        args = null;
        sender = null;
        used = false;
        group = null;
        delay = 0;
    }

    public virtual void OnSetParams(object?[]? args) => this.args = args;

    /// <summary>The argument at <paramref name="index"/> as T; null stays null; another type is a cast error.</summary>
    public T GetParam<T>(int index) => (T)args![index]!;
}

/// <summary>A message keyed by text.</summary>
[ScriptHidden]
public class Msg : Msg<string>;
