namespace Ravo.Pack;

/// <summary>Bad input: the message names the file and what is wrong with it. Packing stops and writes nothing.</summary>
public sealed class PackException(string message) : Exception(message);
