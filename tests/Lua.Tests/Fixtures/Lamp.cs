using Engine;

namespace Ravo.Lua.Tests.Fixtures;

/// <summary>A type marked for scripts, with one nested type marked and one not.</summary>
[ScriptVisible]
public class Lamp
{
    public bool On;

    [ScriptVisible]
    public enum Mode { Off, Dim, Bright }

    public sealed class Wiring;
}
