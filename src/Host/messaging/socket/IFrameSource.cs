namespace Ravo;

/// <summary>Where the frame reader takes bytes from: the socket, or a buffer in tests and benchmarks.</summary>
internal interface IFrameSource
{
    /// <summary>Bytes that can be read now without blocking.</summary>
    int Available { get; }

    /// <summary>Reads up to <paramref name="buffer"/>'s length; 0 means the peer closed the stream.</summary>
    int Read(Span<byte> buffer);
}
