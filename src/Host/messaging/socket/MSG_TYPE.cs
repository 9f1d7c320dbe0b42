using Engine;
namespace Ravo;

/// <summary>How a text payload handed to <see cref="SocketManager.OnSendMsg"/> becomes bytes.</summary>
[ScriptVisible]
public enum MSG_TYPE
{
    /// <summary>The text is hexadecimal digits, two per byte; spaces are ignored.</summary>
    BUFF = 1,
    /// <summary>The text is sent as UTF-8.</summary>
    STR = 2,
}
