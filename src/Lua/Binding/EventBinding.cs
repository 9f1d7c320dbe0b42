/*
 * Compiles an event's add and remove methods into delegates that take the target on each call, so
 * one binding serves every instance.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Ravo.Lua.Binding;

/// <summary>An event with its add and remove accessors compiled once.</summary>
internal sealed class EventBinding
{
    public EventBinding(EventInfo e)
    {
        Event = e;
        // Must be set before the accessors are built, since Accessor casts the handler to it.
        HandlerType = e.EventHandlerType!;
        var target = Expression.Parameter(typeof(object), "target");
        var handler = Expression.Parameter(typeof(Delegate), "handler");
        Add = Accessor(e.AddMethod!, target, handler);
        Remove = Accessor(e.RemoveMethod!, target, handler);
    }

    public EventInfo Event { get; }
    public Type HandlerType { get; }
    public Action<object?, Delegate> Add { get; }
    public Action<object?, Delegate> Remove { get; }

    Action<object?, Delegate> Accessor(MethodInfo m, ParameterExpression target, ParameterExpression handler)
    {
        // A static event ignores the target; for an instance event, a target of the wrong type
        // fails this cast when the delegate runs.
        var inst = m.IsStatic ? null : Expression.Convert(target, m.DeclaringType!);
        var call = Expression.Call(inst, m, Expression.Convert(handler, HandlerType));
        return Expression.Lambda<Action<object?, Delegate>>(call, target, handler).Compile();
    }
}
