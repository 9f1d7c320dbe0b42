namespace Platform.Raylib.Tests;

/// <summary>Tests on the test process's own display (the in-process raylib window): they take turns.</summary>
[CollectionDefinition(Name)]
public sealed class ProcessDisplay
{
    public const string Name = "the test process's display";
}
