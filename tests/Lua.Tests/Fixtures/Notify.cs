namespace Bindery.Tests.Fixtures;

public delegate void Notify();
