namespace RavoUnits;

/// <summary>Runs every action on every pass, last registered first. A failing action is removed (its registration stack is logged).</summary>
public sealed class EventListLoop : EventBaseList
{
    protected override void OnDispatch(List<Action?> methods)
    {
        for (int i = methods.Count - 1; i >= 0; i--)
        {
            if (i >= methods.Count) continue; // an action removed others
            var a = methods[i];
            if (a == null) continue;
            try { a(); }
            catch (Exception)
            {
                PrintStackTrace(a);
                if (i < methods.Count && methods[i] == a) methods.RemoveAt(i);
                else methods.Remove(a);
            }
        }
    }
}
