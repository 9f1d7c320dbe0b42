/*
 * Keeps the list of input masks and answers whether one of them now suppresses touch. Masks
 * register themselves on construction; IsPauseTouchEvent polls them and clears out dead entries as
 * it goes.
 */
using Engine;

namespace RavoUnits;

/// <summary>The registered input masks, held weakly: a mask nothing else holds drops out.</summary>
[ScriptHidden]
public static class EventMaskMgr
{
    public static readonly List<WeakReference<IEventMask>> m_list = new();
    public static int indexCount;

    public static List<WeakReference<IEventMask>> list => m_list;

    internal static void Reset()
    {
        m_list.Clear();
        indexCount = 0;
    }

    public static void Regist(IEventMask mask)
    {
        foreach (var w in m_list)
            if (w.TryGetTarget(out var m) && ReferenceEquals(m, mask)) return;
        m_list.Add(new WeakReference<IEventMask>(mask));
    }

    /// <summary>
    /// Walks in order of registration, so the oldest living mask of that name wins.
    /// </summary>
    public static EventMaskTag? Find(string name)
    {
        foreach (var w in m_list)
            if (w.TryGetTarget(out var m) && m is EventMaskTag tag && tag.name == name) return tag;
        return null;
    }

    public static bool IsPauseTouchEvent
    {
        get
        {
            try
            {
                // Going backwards lets RemoveAt drop an entry without skipping the next one.
                for (int i = m_list.Count - 1; i >= 0; i--)
                {
                    // Collected masks go, and so does any IEventMask that is not an EventMaskTag.
                    if (!m_list[i].TryGetTarget(out var m) || m is not EventMaskTag)
                    {
                        m_list.RemoveAt(i);
                        continue;
                    }
                    // The first raised mask ends the walk, so older entries are neither asked nor
                    // cleaned up this time.
                    if (m.hideEvent) return true;
                }
            }
            catch (Exception e)
            {
                // A mask callback that throws ends the walk, and the answer is then false.
                Log.Warning(e.ToString());
            }
            return false;
        }
    }
}
