using BenchmarkDotNet.Attributes;
using Ravo;

namespace Host.Bench;

/// <summary>
/// Budget: encoding plus decoding one frame with a 256-byte payload stays under 1 µs. Encoding takes a sequence
/// number and scrambles; decoding reads the length field and body from a buffer, unscrambles and splits it.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    readonly byte[] _payload = new byte[256];
    string _hex = "";

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(_payload);
        _hex = Convert.ToHexString(_payload);
        MsgTool.Init();
        MsgTool.SetPrivateKey(0x1234_5678);
        Receive.ClearRecive();
    }

    [Benchmark(Description = "encode + decode, 256-byte payload")]
    public MessageInfo EncodeDecode() => Decode(Send.BuildFrame(1001, _payload));

    [Benchmark(Description = "encode from hex text + decode, 256-byte payload")]
    public MessageInfo EncodeHexDecode() => Decode(Send.OnSend(1001, _hex, (int)MSG_TYPE.BUFF));

    static MessageInfo Decode(byte[] frame)
    {
        var source = new BufferSource(frame);
        MessageInfo? message;
        while (Receive.Read(ref source, out message) == ReceiveStatus.Progress && message == null) { }
        return message ?? throw new InvalidOperationException("the frame did not decode");
    }

    struct BufferSource(byte[] data) : IFrameSource
    {
        int _at;

        public readonly int Available => data.Length - _at;

        public int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, Available);
            data.AsSpan(_at, n).CopyTo(buffer);
            _at += n;
            return n;
        }
    }
}
