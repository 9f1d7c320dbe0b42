using Engine;

namespace RavoUnits;

/// <summary>
/// Runs every action on every pass, last registered first. A failing action is removed; its error goes to the
/// engine log and its registration stack to the log file.
/// </summary>
[ScriptHidden]
public sealed class EventListLoop : EventBaseList
{
    protected override void OnDispatch(List<Action?> methods)
    {
        for (int i = methods.Count - 1; i >= 0; i--)
        {
            if (i >= methods.Count) continue; // the list was cleared from outside
            var a = methods[i];
            if (a == null) continue;
            try { a(); }
            catch (Exception e)
            {
                Log.Error(e.ToString());
                PrintStackTrace(a);
                if (i < methods.Count && methods[i] == a) RemoveAt(i);
            }
        }
    }
}
