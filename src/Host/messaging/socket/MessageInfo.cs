using Engine;
namespace Ravo;

/// <summary>One received frame: its body length, command, key field and payload.</summary>
[ScriptVisible]
public sealed class MessageInfo
{
    /// <summary>Body length: the bytes after the length field (command + key + payload).</summary>
    public int msgLength;
    public int msgCmd;
    public int msgKey;
    public byte[] msgData = [];
}
