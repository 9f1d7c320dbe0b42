namespace Ravo.Lua.Tests.Fixtures;

/// <summary>A subclass of a marked type: not marked by inheritance.</summary>
public sealed class DeskLamp : Lamp;
