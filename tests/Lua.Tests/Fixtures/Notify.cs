/*
 * Delegate without parameters or result, distinct in type from Action.
 */
namespace Ravo.Lua.Tests.Fixtures;

public delegate void Notify();
