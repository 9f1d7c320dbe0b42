using Engine;
namespace Ravo;

/// <summary>The connection state of <see cref="SocketManager"/>.</summary>
[ScriptVisible]
public enum SOCKET_STATE
{
    /// <summary>Idle.</summary>
    NONE = 0,
    /// <summary>A connect is in progress.</summary>
    READY = 1,
    /// <summary>Connected, messages flowing.</summary>
    CONNECT = 2,
    /// <summary>Connected, not yet reported to the connect callback.</summary>
    SUCCESS = 3,
    /// <summary>Failed, not yet reported to the connect callback.</summary>
    FAIL = 4,
    /// <summary>Closed.</summary>
    CLOSE = 5,
}
