using Engine;
namespace Config;

/// <summary>The volley of one speed grade.</summary>
[ScriptHidden]
public class Bullet : ConfigBase
{
    public int productTime { get; set; }
    public int road { get; set; }
}
