namespace Bindery.Tests.Fixtures;

public delegate string Formatter(string format, int value, double scale);
