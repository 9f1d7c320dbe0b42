using System.Collections;
using System.Reflection;

namespace Engine;

public abstract partial class Behaviour
{
    List<Routine>? _routines;
    internal int _invokeCount;

    /// <summary>
    /// Starts a routine on this behaviour and runs its first step now. It stops when the behaviour is disabled
    /// or destroyed. On a behaviour that is not active and enabled nothing runs and the result is already done.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!_live)
        {
            Log.Error($"Routine not started: {this} is not active and enabled.");
            return new Routine(this);
        }
        var r = new Routine(this, routine);
        (_routines ??= new List<Routine>()).Add(r);
        r.Step();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        while (_routines.Count > 0) _routines[^1].Stop();
    }

    internal void ForgetRoutine(Routine r) => _routines?.Remove(r);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Schedule(methodName, delay, -1);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (rate <= 0)
        {
            Log.Warning($"InvokeRepeating '{methodName}' on {this} with rate {rate}: called once.");
            rate = -1;
        }
        Schedule(methodName, delay, rate);
    }

    void Schedule(string methodName, float delay, float rate)
    {
        var action = ResolveInvoke(methodName);
        if (action == null)
        {
            Log.Error($"Trying to invoke method {GetType().Name}.{methodName}: it does not exist or takes parameters.");
            return;
        }
        if (!_live)
        {
            // Disabled behaviours run no delayed calls; say so rather than drop it silently.
            Log.Warning($"Invoke '{methodName}' on {this} ignored: it is not active and enabled.");
            return;
        }
        World.Invokes.Add(this, methodName, action, Math.Max(0, delay), rate);
    }

    /// <summary>Cancels every pending delayed call of this behaviour with this method name.</summary>
    public void CancelInvoke(string methodName)
    {
        if (_invokeCount > 0) World.Invokes.Cancel(this, methodName);
    }

    public void CancelInvoke()
    {
        if (_invokeCount > 0) World.Invokes.Cancel(this, null);
    }

    public bool IsInvoking(string methodName) => _invokeCount > 0 && World.Invokes.Has(this, methodName);

    public bool IsInvoking() => _invokeCount > 0;

    // Resolved once per type and name: an open delegate that takes the behaviour, so a call allocates nothing.
    static readonly Dictionary<(Type, string), Action<Behaviour>?> s_invokeTargets = new();
    static readonly MethodInfo s_bindInvoke = typeof(Behaviour).GetMethod(nameof(BindInvoke), BindingFlags.NonPublic | BindingFlags.Static)!;

    Action<Behaviour>? ResolveInvoke(string name)
    {
        var type = GetType();
        lock (s_invokeTargets)
        {
            if (s_invokeTargets.TryGetValue((type, name), out var known)) return known;
            Action<Behaviour>? call = null;
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
                if (m == null) continue;
                call = (Action<Behaviour>)s_bindInvoke.MakeGenericMethod(t).Invoke(null, [m])!;
                break;
            }
            s_invokeTargets[(type, name)] = call;
            return call;
        }
    }

    static Action<Behaviour> BindInvoke<T>(MethodInfo method) where T : Behaviour
    {
        var open = method.CreateDelegate<Action<T>>();
        return b => open((T)b);
    }
}
