/*
 * Turns a clip's textual paths and property names into delegates for one node tree. The
 * constructor resolves each curve to a setter through TransformSetter or FieldSetter; Sample then
 * evaluates the curves and passes the values on. FireEvents picks events by time window and Send
 * calls the matching methods on the root's behaviours by reflection. Curves are fixed at
 * construction, while events are read from the clip on each call.
 */
using System.Linq.Expressions;
using System.Reflection;
using Engine.Serialization;

namespace Engine.Animation;

/// <summary>
/// A clip bound to one node tree: a setter per curve and the methods its events call, resolved once so that
/// sampling every frame allocates nothing. Curves whose node or property is missing are skipped (logged once).
/// </summary>
internal sealed class ClipBinding
{
    /// <summary>
    /// Shared by all bindings, hence the lock. A stored null records that the type has no usable
    /// float member, so the search is not repeated.
    /// </summary>
    static readonly Dictionary<(Type, string), Action<object, float>?> s_fieldSetters = new();

    /// <summary>
    /// Parallel to _setters: entry i of one belongs to entry i of the other, so skipped curves are
    /// left out of both.
    /// </summary>
    readonly AnimationCurve[] _curves;
    readonly Action<float>[] _setters;
    readonly Node _root;

    public AnimationClip Clip { get; }

    public ClipBinding(AnimationClip clip, Node root)
    {
        Clip = clip;
        _root = root;
        var curves = new List<AnimationCurve>();
        var setters = new List<Action<float>>();
        foreach (var c in clip.curves)
        {
            // An empty path means the root itself, and an empty component means the node's own
            // transform or active flag.
            var node = c.path.Length == 0 ? root : root.Find(c.path);
            var setter = node == null ? null : c.component.Length == 0 ? TransformSetter(node, c.property) : FieldSetter(node, c);
            if (setter == null)
            {
                Log.Warning($"Clip '{clip.name}' on '{root.Name}': nothing to animate at \"{c.path}\" {c.component}.{c.property}; skipped.");
                continue;
            }
            curves.Add(c.curve);
            setters.Add(setter);
        }
        _curves = curves.ToArray();
        _setters = setters.ToArray();
    }

    public void Sample(float time)
    {
        for (int i = 0; i < _curves.Length; i++) _setters[i](_curves[i].Evaluate(time));
    }

    /// <summary>Fires the events with a time in (from, to]; a time of 0 fires when <paramref name="from"/> is below 0.</summary>
    public void FireEvents(float from, float to)
    {
        var events = Clip.events;
        // Indexing with a fresh Count lets a called method change the event list without the
        // exception a foreach would throw.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Open at the start and closed at the end, so consecutive windows such as (0, 1] and
            // (1, 2] fire an event at 1 once.
            if (e.time > from && e.time <= to) Send(e);
        }
    }

    void Send(AnimationEvent e)
    {
        bool found = false;
        var comps = _root.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Tested just before each call, since a method called earlier in this loop may have
            // destroyed a later behaviour.
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            var m = FindMethod(b.GetType(), e.functionName);
            if (m == null) continue;
            found = true;
            var ps = m.GetParameters();
            // FindMethod admits at most one parameter, of four types, so the last case is an
            // AnimationEvent.
            object?[]? args = ps.Length == 0 ? null
                : ps[0].ParameterType == typeof(int) ? [e.intParameter]
                : ps[0].ParameterType == typeof(float) ? [e.floatParameter]
                : ps[0].ParameterType == typeof(string) ? [e.stringParameter]
                : [e];
            // Reflection wraps what the method throws; the inner exception is logged and the
            // remaining behaviours still get the event.
            try { m.Invoke(b, args); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, b); }
        }
        if (!found) Log.Warning($"Animation event '{e.functionName}' of clip '{Clip.name}' has no receiver on '{_root.Name}'.");
    }

    /// <summary>
    /// Walks from the most derived type up to, but not including, Behaviour. Searching each level
    /// with DeclaredOnly also finds private methods of base classes, which a search on the derived
    /// type would omit.
    /// </summary>
    static MethodInfo? FindMethod(Type t, string name)
    {
        for (; t != null && t != typeof(Behaviour); t = t.BaseType!)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1 && (ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(float)
                    || ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(AnimationEvent))) return m;
            }
        return null;
    }

    /// <summary>
    /// Each setter reads the vector back and replaces one component, so curves on x and y of the
    /// same property do not overwrite each other.
    /// </summary>
    static Action<float>? TransformSetter(Node n, string property) => property switch
    {
        "localPosition.x" => v => n.LocalPosition = n.LocalPosition with { X = v },
        "localPosition.y" => v => n.LocalPosition = n.LocalPosition with { Y = v },
        "localPosition.z" => v => n.LocalPosition = n.LocalPosition with { Z = v },
        "localScale.x" => v => n.LocalScale = n.LocalScale with { X = v },
        "localScale.y" => v => n.LocalScale = n.LocalScale with { Y = v },
        "localScale.z" => v => n.LocalScale = n.LocalScale with { Z = v },
        "localEulerAngles.x" => v => n.LocalEulerAngles = n.LocalEulerAngles with { X = v },
        "localEulerAngles.y" => v => n.LocalEulerAngles = n.LocalEulerAngles with { Y = v },
        "localEulerAngles.z" => v => n.LocalEulerAngles = n.LocalEulerAngles with { Z = v },
        "active" => v => n.SetActive(v > 0.5f),
        _ => null,
    };

    static Action<float>? FieldSetter(Node n, ClipCurve c)
    {
        var type = TypeResolver.Find(c.component);
        if (type == null) return null;
        // The component found now is captured by the returned setter, so one added later is not
        // animated by this binding.
        var comp = n.GetComponent(type);
        if (comp == null) return null;
        Action<object, float>? set;
        lock (s_fieldSetters)
        {
            if (!s_fieldSetters.TryGetValue((type, c.property), out set))
            {
                // A field, public or not, comes before a property of the same name; a property
                // must be public and writable, and either must be a float.
                var f = type.GetField(c.property, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                var p = f == null ? type.GetProperty(c.property, BindingFlags.Instance | BindingFlags.Public) : null;
                set = null;
                if ((f != null && f.FieldType == typeof(float)) || (p is { CanWrite: true } && p.PropertyType == typeof(float)))
                {
                    // Compiled once per field: sampling must not box floats every frame.
                    var target = Expression.Parameter(typeof(object));
                    var value = Expression.Parameter(typeof(float));
                    var member = f != null ? Expression.Field(Expression.Convert(target, type), f) : Expression.Property(Expression.Convert(target, type), p!);
                    set = Expression.Lambda<Action<object, float>>(Expression.Assign(member, value), target, value).Compile();
                }
                s_fieldSetters[(type, c.property)] = set;
            }
        }
        return set == null ? null : v => set(comp, v);
    }
}
