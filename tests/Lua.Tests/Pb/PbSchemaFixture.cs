/*
 * Holds two schemas as text and turns them into one descriptor set that tests can hand to a
 * loader. The order of construction matters: the Protoc property writes the files to a scratch
 * folder first, then the constructor compiles them from there. Set is a byte array read back into
 * memory, so it does not depend on the folder that Dispose removes.
 */
namespace Ravo.Lua.Tests.Pb;

/// <summary>The test schemas as .proto text, compiled once by protoc for every test class that loads them.</summary>
public sealed class PbSchemaFixture : IDisposable
{
    /// <summary>
    /// Repeated numbers are packed by default in proto3, so loose has to turn packing off to get
    /// one tag per value.
    /// </summary>
    public const string Proto3 = """
        syntax = "proto3";
        package t;
        enum Color { NONE = 0; RED = 1; BLUE = -2; }
        message Item {
          string name = 1;
          int32 count = 2;
          Item child = 3;
        }
        message Scalars {
          double d = 1; float f = 2; int64 i64 = 3; uint64 u64 = 4; int32 i32 = 5; fixed64 fx64 = 6;
          fixed32 fx32 = 7; bool b = 8; string s = 9; bytes by = 12; uint32 u32 = 13; Color color = 14;
          sfixed32 sfx32 = 15; sfixed64 sfx64 = 16; sint32 si32 = 17; sint64 si64 = 18;
          repeated int32 packed = 20;
          repeated sint64 zigzags = 21;
          repeated int32 loose = 22 [packed = false];
          repeated string names = 23;
          map<string, Item> items = 24;
          map<int32, string> labels = 25;
          oneof choice { string text = 30; Item item = 31; int32 num = 32; }
          Item one = 33;
          repeated Item list = 34;
          optional int32 maybe = 35;
          repeated Color colors = 36;
        }
        """;

    /// <summary>
    /// A raw string literal keeps backslashes, so protoc itself reads the escapes in the default of
    /// raw.
    /// </summary>
    public const string Proto2 = """
        syntax = "proto2";
        package t2;
        enum E { A = 1; B = 2; }
        message Old {
          optional int32 a = 1 [default = 42];
          optional string s = 2 [default = "hi"];
          optional E e = 3 [default = B];
          repeated int32 packed = 4 [packed = true];
          repeated int32 plain = 5;
          optional int64 big = 6 [default = -9223372036854775808];
          optional bytes raw = 7 [default = "\001\002"];
          optional bool flag = 8 [default = true];
          optional double x = 9 [default = inf];
          optional int32 zero = 10;
          extensions 100 to 200;
        }
        extend Old {
          optional string note = 100;
          repeated int32 marks = 101;
        }
        """;

    /// <summary>
    /// Property initializers run before the constructor body. The file names must match those the
    /// constructor passes to DescriptorSet.
    /// </summary>
    public Protoc Protoc { get; } = new(("t.proto", Proto3), ("t2.proto", Proto2));
    public byte[] Set { get; }

    public PbSchemaFixture() => Set = Protoc.DescriptorSet("t.proto", "t2.proto");

    public void Dispose() => Protoc.Dispose();
}
