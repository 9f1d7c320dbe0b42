using Engine;

namespace RavoDrag;

/// <summary>A drop zone.</summary>
[ScriptHidden]
public interface IDragAccept : IDragComponent
{
    /// <summary>Bit mask of the groups accepted; 0 or 1 accepts all.</summary>
    int group { get; }
    bool CanAccept(IDragTarget target);
}
