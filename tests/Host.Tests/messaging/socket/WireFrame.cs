namespace Ravo.Tests;

/// <summary>One frame as it crossed the wire: the length field, the body as sent and the body unscrambled.</summary>
public sealed record WireFrame(int Length, byte[] RawBody, int Cmd, int Key, byte[] Payload);
