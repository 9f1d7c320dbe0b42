namespace Ravo;

/// <summary>What one step of the frame reader did.</summary>
internal enum ReceiveStatus
{
    /// <summary>Not enough bytes yet; nothing was read.</summary>
    Waiting,
    /// <summary>Bytes were consumed (a length field, part of a body or a whole frame).</summary>
    Progress,
    /// <summary>The length field is out of range; the stream cannot be followed any further.</summary>
    BadLength,
    /// <summary>The peer closed the stream.</summary>
    Closed,
}
