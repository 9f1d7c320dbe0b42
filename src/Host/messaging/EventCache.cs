/*
 * Keeps returned objects in a list and hands them out again, last in first out, creating one when
 * nothing fits. The static state exists separately for each T, so two types never share a pool or
 * a limit. Objects are not reset here: the caller cleans them.
 */
using Engine;
namespace RavoUnits;

/// <summary>A pool of reusable objects of one type; any thread (every operation locks the pool).</summary>
[ScriptHidden]
public static class EventCache<T> where T : class, new()
{
    public static readonly List<T> m_cache = new(8);
    public static int creatCount;
    /// <summary>
    /// Zero or less means no limit.
    /// </summary>
    public static int MaxCapacity = -1;
    public static Func<T>? m_creator;

    public static int MaxCount
    {
        set
        {
            lock (m_cache)
            {
                MaxCapacity = value;
                // List throws when its capacity is set below its count, hence the test; lowering
                // the limit discards nothing already pooled.
                if (value > 0 && value >= m_cache.Count) m_cache.Capacity = value;
            }
        }
    }

    public static void RegistInstanceCreator(Func<T>? creator) => m_creator = creator;

    public static T Get()
    {
        lock (m_cache)
        {
            if (m_cache.Count > 0)
            {
                var t = m_cache[^1];
                m_cache.RemoveAt(m_cache.Count - 1);
                return t;
            }
            creatCount++;
            return m_creator != null ? m_creator() : new T();
        }
    }

    /// <summary>
    /// Takes the most recently returned object that is a Child. Failing that it uses the plain
    /// constructor, not the registered creator.
    /// </summary>
    public static Child Get<Child>() where Child : class, T, new()
    {
        lock (m_cache)
        {
            for (int i = m_cache.Count - 1; i >= 0; i--)
                if (m_cache[i] is Child c)
                {
                    m_cache.RemoveAt(i);
                    return c;
                }
            creatCount++;
            return new Child();
        }
    }

    public static void Put(T t)
    {
        lock (m_cache)
        {
            // A full pool ignores the object, leaving it to the garbage collector.
            if (MaxCapacity > 0 && m_cache.Count >= MaxCapacity) return;
            // Adding the same object twice would let two callers receive it at once.
            if (!m_cache.Contains(t)) m_cache.Add(t);
        }
    }

    public static void Clear()
    {
        lock (m_cache) m_cache.Clear();
    }
}
