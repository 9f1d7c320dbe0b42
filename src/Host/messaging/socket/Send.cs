using System.Buffers.Binary;
using Engine;

namespace Ravo;

/// <summary>Builds outgoing frames: length, then the scrambled command, sequence number and payload.</summary>
[ScriptHidden]
public static class Send
{
    /// <summary>
    /// The whole frame for <paramref name="cmd"/> with the payload text converted by <paramref name="msgType"/>.
    /// Takes the next sequence number. Callers that share the connection between threads hold one lock around
    /// this and the socket write, so numbers go out in order.
    /// </summary>
    public static byte[] OnSend(int cmd, string msgStr, int msgType = 1) => BuildFrame(cmd, ChangeStrToBytes(msgStr, msgType));

    /// <summary>The payload bytes: hexadecimal digits for <see cref="MSG_TYPE.BUFF"/>, UTF-8 text otherwise.</summary>
    public static byte[] ChangeStrToBytes(string msgStr, int msgType) =>
        msgType == (int)MSG_TYPE.BUFF ? MsgTool.StrToHexByte(msgStr) : MsgTool.StrToUtf8Byte(msgStr);

    /// <summary>The frame for an already converted payload; takes the next sequence number.</summary>
    internal static byte[] BuildFrame(int cmd, ReadOnlySpan<byte> payload)
    {
        int bodyLength = MsgTool.CMD_SIZE + MsgTool.KEY_SIZE + payload.Length;
        var frame = new byte[MsgTool.LENGTH_SIZE + bodyLength];
        var body = frame.AsSpan(MsgTool.LENGTH_SIZE);
        BinaryPrimitives.WriteInt32BigEndian(frame, bodyLength);
        BinaryPrimitives.WriteInt32BigEndian(body, cmd);
        BinaryPrimitives.WriteInt32BigEndian(body[MsgTool.CMD_SIZE..], MsgTool.GetPrivateKey());
        payload.CopyTo(body[(MsgTool.CMD_SIZE + MsgTool.KEY_SIZE)..]);
        MsgTool.HandleMsg(body);
        return frame;
    }
}
