/*
 * Interface with one read-only string, implemented by Badge and extended by E_Tag.
 */
namespace Ravo.Lua.Tests.Fixtures;

public interface ITagged
{
    string Tag { get; }
}
