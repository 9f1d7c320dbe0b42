/*
 * OnEnable hides the listed nodes and stamps the start time; Update then shows each node once its
 * delay has run out and records it in dones, so it is handled once per enabling.
 */
using Engine;

/// <summary>Switches listed nodes off when enabled, then on again each after its delay.</summary>
[ScriptHidden]
public sealed class ActiveObjs : Behaviour
{
    public List<ActiveInfo> infos = new();
    [NonSerialized] public List<ActiveInfo> dones = new();
    public float time;

    protected override void OnEnable()
    {
        foreach (var i in infos)
            if (i.obj is { IsDestroyed: false } n && n.ActiveSelf) n.SetActive(false);
        time = Time.Elapsed;
        dones.Clear();
    }

    protected override void Update()
    {
        if (dones.Count >= infos.Count) return;
        float now = Time.Elapsed;
        foreach (var i in infos)
        {
            if (dones.Contains(i)) continue;
            // A node that is missing, destroyed or already switched on elsewhere counts as done
            // and is left alone from then on.
            if (i.obj == null || i.obj.IsDestroyed || i.obj.ActiveSelf) { dones.Add(i); continue; }
            // Enabled at 10 with a delay of 2, a node comes on in the first update at 12 or later.
            if (i.time <= now - time)
            {
                i.obj.SetActive(true);
                dones.Add(i);
            }
        }
    }
}
