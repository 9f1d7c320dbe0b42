using Engine;

/// <summary>The iOS bridge: nothing of its own yet, it behaves as the bridge of channels without an SDK.</summary>
[ScriptHidden]
public class SDKIos : SDKBase
{
    static SDKIos? s_instance;

    /// <summary>The bridge on the persistent node "SDKIos", created on first use.</summary>
    public static SDKIos Instance
    {
        get
        {
            if (s_instance == null || s_instance.IsDestroyed) s_instance = SDKManager.CreateBridge<SDKIos>("SDKIos");
            return s_instance;
        }
    }
}
