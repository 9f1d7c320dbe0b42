namespace Ravo.DevServer;

/// <summary>
/// Command numbers the development game server speaks. Payloads are UTF-8 JSON unless said otherwise; an empty
/// payload means "all defaults".
/// </summary>
public static class GameCommands
{
    /// <summary>Server → client on accept: key field = the connection key, payload {"id":N} (the client's id).</summary>
    public const int Greeting = 0;
    /// <summary>Client → server: the answer to the greeting (empty payload).</summary>
    public const int GreetingReply = 1;
    /// <summary>Client → server keep-alive (empty payload); counted, not answered.</summary>
    public const int HeartBeat = 100000;

    /// <summary>Both ways: the server sends the payload straight back with the same command.</summary>
    public const int Echo = 2001;
    /// <summary>Client → server {"text":"..."}; the server sends {"from":N,"text":"..."} to every connected client.</summary>
    public const int Chat = 2002;
    /// <summary>Server → client: one frame of a flood, {"i":k,"n":count} with k counting from 0.</summary>
    public const int FloodFrame = 2003;
    /// <summary>Server → client: a request could not be served, {"cmd":N,"error":"..."}.</summary>
    public const int Error = 2900;

    /// <summary>Test control {"length":L} (default -1): the server sends a bare, invalid length field L.</summary>
    public const int SendMalformed = 9001;
    /// <summary>Test control {"ms":N} (default 1000): the server neither reads from nor writes to this client for N ms.</summary>
    public const int Stall = 9002;
    /// <summary>Test control {"midFrame":true|false} (default false): the server closes this connection, optionally after half a frame.</summary>
    public const int Drop = 9003;
    /// <summary>Test control {"count":N} (default 1000): the server sends N flood frames as fast as it can.</summary>
    public const int Flood = 9004;
}
