using Engine;

namespace Ravo;

/// <summary>The idle scene's first component: loads the player and the current map before any panel or battle starts.</summary>
[ScriptHidden]
public sealed class IdleGame : Behaviour
{
    protected override void Awake()
    {
        PlayerManager.Instance.Init();
        MapManager.Instance.Init();
    }
}
