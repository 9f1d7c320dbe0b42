/*
 * A shape named "badge" that also implements ITagged with a constant tag.
 */
namespace Ravo.Lua.Tests.Fixtures;

public sealed class Badge() : Shape("badge"), ITagged
{
    public string Tag => "gold";
}
