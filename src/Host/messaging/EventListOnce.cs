using Engine;

namespace RavoUnits;

/// <summary>Runs each action once, at the next pass; actions added during a pass wait for the one after.</summary>
[ScriptHidden]
public sealed class EventListOnce : EventBaseList
{
    static readonly List<Action?> temp = new(16);

    protected override void OnDispatch(List<Action?> methods)
    {
        temp.AddRange(methods);
        methods.Clear();
        try
        {
            for (int i = temp.Count - 1; i >= 0; i--)
            {
                var a = temp[i];
                if (a == null) continue;
                try { a(); }
                catch (Exception e)
                {
                    Log.Error(e.ToString());
                    PrintStackTrace(a);
                    break; // the rest of this pass is dropped
                }
            }
        }
        finally { temp.Clear(); }
    }
}
