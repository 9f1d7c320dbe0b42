/*
 * Compares protobuf work done from Lua with the generated C# code on identical data. Setup builds
 * one sample message, serializes it, and gives Lua both the schema and the bytes; the script
 * decodes those bytes into msg, so both sides encode equal content. The pb benchmarks call Lua
 * functions that loop N times, while the Google ones handle one message per call. Setup refuses to
 * continue unless the Lua side reproduces the message.
 */
using BenchmarkDotNet.Attributes;
using Ravo.Lua.Bench.Messages;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Ravo.Lua.Bench;

/// <summary>
/// pb.encode and pb.decode, called from Lua, of a 30-field message whose last field is a list of 100 items,
/// against Google.Protobuf's generated C# code for the same message in the same run.
/// Budget: pb within 3 times Google.Protobuf's own encode and decode.
/// </summary>
/// The machine these run on is shared, so the minimum is reported beside the mean.
[MemoryDiagnoser, MinColumn]
public class PbCodecBench
{
    /// <summary>
    /// Messages per Lua call. Entering Lua is paid once per 100 messages, and OperationsPerInvoke
    /// divides the time back to one message.
    /// </summary>
    const int N = 100;
    Player _message = null!;
    byte[] _bytes = null!;
    LuaState _lua = null!;
    LuaFunction _encode = null!, _decode = null!, _decodeHooked = null!;

    [GlobalSetup]
    public void Setup()
    {
        _message = Sample();
        _bytes = _message.ToByteArray();
        _lua = new LuaState();
        _lua.OpenModule("pb");
        // pb.load takes a serialized descriptor set, while the generated code carries a single
        // file's descriptor, so that file is wrapped in a set.
        var set = new FileDescriptorSet();
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(BenchReflection.Descriptor.SerializedData));
        _lua.SetGlobal("schema", new LuaByteBuffer(set.ToByteArray()));
        _lua.SetGlobal("bytes", new LuaByteBuffer(_bytes));
        // pb.state swaps the active state and returns the previous one. The script keeps the first
        // state in main, loads the schema again into a new state, switches hooks on there and then
        // returns to main. decodeHookedN enters the hooked state for its loop and restores prev,
        // so encodeN and decodeN run without hooks. The loops hold encode and decode in locals to
        // keep table lookups out of the timing.
        _lua.DoString("""
            pb = require 'pb'
            assert(pb.load(schema))
            msg = pb.decode('bench.Player', bytes)
            function encodeN(n) local encode, s = pb.encode for i = 1, n do s = encode('bench.Player', msg) end return #s end
            function decodeN(n) local decode, m = pb.decode for i = 1, n do m = decode('bench.Player', bytes) end return #m.items end
            function encodeOnce() return pb.encode('bench.Player', msg) end
            -- The same decode in a state with hooks enabled: the path that builds each table from C#.
            local main = pb.state(nil)
            assert(pb.load(schema))
            pb.option('enable_hooks')
            hooked = pb.state(main)
            function decodeHookedN(n)
              local prev, decode, m = pb.state(hooked), pb.decode
              for i = 1, n do m = decode('bench.Player', bytes) end
              pb.state(prev)
              return #m.items
            end
            """);
        _encode = _lua.GetFunction("encodeN")!;
        _decode = _lua.GetFunction("decodeN")!;
        _decodeHooked = _lua.GetFunction("decodeHookedN")!;
        using var once = _lua.GetFunction("encodeOnce")!;
        // The encoder is checked by parsing its bytes with Google.Protobuf and comparing whole
        // messages. The decoders are checked only by item count, 100. These calls also run each
        // path once before timing starts.
        if (!Player.Parser.ParseFrom(once.Invoke<LuaByteBuffer>().ToArray()).Equals(_message) || _decode.Invoke<int, double>(1) != 100 || _decodeHooked.Invoke<int, double>(1) != 100)
            throw new InvalidOperationException("pb does not round-trip the benchmark message");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The functions refer into the Lua state, so they are released before it is.
        _encode.Dispose();
        _decode.Dispose();
        _decodeHooked.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// Builds the same message every time from fixed values. The 64-bit numbers all stay below 2^53
    /// in size, so a Lua double holds them exactly and the round trip can compare equal.
    /// </summary>
    public static Player Sample()
    {
        var p = new Player
        {
            Id = 1001, Name = "Aldric the Bold", Level = 87, Exp = 123456789012, Gold = 9876543210, Diamond = 4500,
            Power = 98765.4321, Speed = 1.25f, Vip = true, Kind = Kind.Hero, Guild = "Silver Hand", Rank = 12,
            Flags = 0xF00F, Delta = -1234, Offset = -98765432101, Seed = 0xDEADBEEF, Stamp = 1767225600000,
            Token = ByteString.CopyFrom(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 }),
            Title = "Defender of the Realm", Hp = 15000, Mp = 3200, Attack = 2100, Defense = 1800, Crit = 35,
            Dodge = 0.125, Online = true, Avatar = "avatars/knight_03.png", Account = 7000000000001,
        };
        // Twelve badges, 7 to 84.
        for (int i = 1; i <= 12; i++) p.Badges.Add(i * 7);
        // Fields vary with i: item 4 gets Score 4000, Active true and Kind 1, while each third
        // item, from 0 on, is inactive with Kind 0.
        for (int i = 0; i < 100; i++)
            p.Items.Add(new Item { Id = 50000 + i, Name = "item_" + i, Score = i * 1000L, Active = i % 3 != 0, Ratio = i / 7.0, Kind = (Kind)(i % 3) });
        return p;
    }

    /// <summary>
    /// Serializes into a new array on each call, so that allocation is part of the baseline.
    /// </summary>
    [Benchmark(Baseline = true)]
    public byte[] GoogleEncode() => _message.ToByteArray();

    [Benchmark]
    public Player GoogleDecode() => Player.Parser.ParseFrom(_bytes);

    /// <summary>
    /// The Lua loop returns the length of the last encoded string, so there is a result that
    /// depends on the work.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N)]
    public double PbEncode() => _encode.Invoke<int, double>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double PbDecode() => _decode.Invoke<int, double>(N);

    /// <summary>With enable_hooks the decode builds every table through the C API (the path hooks need).</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public double PbDecodeHooksOn() => _decodeHooked.Invoke<int, double>(N);
}
