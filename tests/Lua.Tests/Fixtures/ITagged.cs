namespace Bindery.Tests.Fixtures;

public interface ITagged
{
    string Tag { get; }
}
