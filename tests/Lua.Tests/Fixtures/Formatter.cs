/*
 * Delegate type mixing string, int and double parameters with a string result.
 */
namespace Ravo.Lua.Tests.Fixtures;

public delegate string Formatter(string format, int value, double scale);
