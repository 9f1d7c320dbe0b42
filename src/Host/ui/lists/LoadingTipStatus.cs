using Engine;
namespace RavoUI;

/// <summary>Where a load-more list's tip item stands: pulled far enough, loading, or idle.</summary>
[ScriptVisible]
public enum LoadingTipStatus
{
    None = 0,
    WaitRelease = 1,
    WaitLoad = 2,
    Loaded = 3,
}
