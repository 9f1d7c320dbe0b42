namespace Bindery.Tests.Fixtures;

public sealed class Badge() : Shape("badge"), ITagged
{
    public string Tag => "gold";
}
