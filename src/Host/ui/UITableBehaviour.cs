using Engine;

namespace Ravo;

/// <summary>
/// The engine's destroy hook of <see cref="UITable"/>, kept in a base of its own so that the table can show scripts
/// a public <c>OnDestroy()</c>: one class cannot both override the protected hook and declare a public method of
/// that name.
/// </summary>
[ScriptHidden]
public abstract class UITableBehaviour : Behaviour
{
    private protected UITableBehaviour() { }

    protected sealed override void OnDestroy() => ClearOnDestroy();

    private protected abstract void ClearOnDestroy();
}
