/*
 * Implements the functions of four submodules as bodies that read arguments from the Lua stack,
 * push results and return how many values go back to the script. Slices and buffers are PbSlice
 * and PbWriter objects reached through userdata: CheckSlice or CheckBuffer resolves the handle
 * first, and delete or the finalizer removes it. Slice functions move a cursor within nested
 * views, while buffer functions append to or copy from a writer. The conv functions keep nothing
 * between calls, but their 64-bit results follow the current state's Int64Mode. The io functions
 * report file errors as return values, whereas bad arguments raise.
 */
using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua.Pb;

/// <summary>The submodules: pb.slice, pb.buffer, pb.conv and pb.io.</summary>
internal sealed partial class PbFunctions
{
    // ---- pb.slice ----

    Func<IntPtr, int> SliceFunction(string name) => name switch
    {
        "new" => SliceNew,
        "delete" => L => { TakeObject(L, 1, _sliceMetaRef); return 0; },
        "tostring" => SliceToString,
        "len" => SliceLen,
        "unpack" => L => UnpackFrom(L, CheckSlice(L, 1), 2, 3),
        "level" => SliceLevel,
        "enter" => SliceEnter,
        "leave" => SliceLeave,
        "reset" => SliceReset,
        _ => throw new InvalidOperationException("pb.slice: no function " + name),
    };

    /// <summary>
    /// A deleted slice no longer resolves to an object, so Check raises instead of returning null.
    /// The cast holds because SliceNew alone attaches this metatable.
    /// </summary>
    PbSlice CheckSlice(IntPtr L, int i) => (PbSlice)Check(L, i, _sliceMetaRef, "pb.Slice");

    int SliceNew(IntPtr L)
    {
        // Arguments 2 and 3 choose an inclusive range of the data: ("abcdef", 2, 4) gives a slice
        // over "bcd".
        NewObject(L, new PbSlice(Range(L, Bytes(L, 1), 2)), _sliceMetaRef);
        return 1;
    }

    int SliceToString(IntPtr L)
    {
        CheckSlice(L, 1);
        return PushDescription(L, "pb.Slice");
    }

    /// <summary>
    /// Serves the __len metamethod with a single value; the named function len is SliceLen, which
    /// adds the position.
    /// </summary>
    int SliceLength(IntPtr L)
    {
        lua_pushnumber(L, CheckSlice(L, 1).Unread.Length);
        return 1;
    }

    int SliceLen(IntPtr L)
    {
        var s = CheckSlice(L, 1);
        lua_pushnumber(L, s.Unread.Length);
        lua_pushnumber(L, s.Current.Pos + 1);
        return 2;
    }

    int SliceLevel(IntPtr L)
    {
        var s = CheckSlice(L, 1);
        if (lua_type(L, 2) != LUA_TNUMBER)
        {
            lua_pushnumber(L, s.Level);
            return 1;
        }
        int n = (int)lua_tonumber(L, 2);
        // A negative level counts from the innermost: with three levels, -1 is 3 and -3 is 1. Zero
        // and levels outside the range return no values.
        if (n < 0) n = s.Level + n + 1;
        if (n < 1 || n > s.Level) return 0;
        var v = s.View(n);
        // Offsets are 0-based with an exclusive end. Position and start therefore gain 1, but End
        // already equals the 1-based last byte: a view over offsets 2 to 5 reports 3 and 5.
        lua_pushnumber(L, v.Pos + 1);
        lua_pushnumber(L, v.Start + 1);
        lua_pushnumber(L, v.End);
        return 3;
    }

    int SliceEnter(IntPtr L)
    {
        var s = CheckSlice(L, 1);
        var view = s.Current;
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            int i = Position(L, 2, view.Start, view.End);
            // The inclusive last position becomes an exclusive end. In a view from 0 to 10,
            // enter(3, 5) gives i = 2 and j = 4 + 1 = 5. Position also accepts the end itself, so
            // j can reach End + 1, which Math.Min cuts back below; a reversed range becomes an
            // empty view at i.
            int j = lua_type(L, 3) == LUA_TNUMBER ? Position(L, 3, view.Start, view.End) + 1 : view.End;
            if (j < i) j = i;
            s.Enter(i, Math.Min(j, view.End));
        }
        else
        {
            // Without a range, the length prefix at the cursor decides the new view. The reader
            // works on a separate cursor, so malformed data throws before the slice has moved.
            var r = new PbReader(s.ViewBytes, view.Start);
            r.Seek(view.Pos);
            var body = r.LengthDelimited(out int start);
            // The outer view is moved past the body before the inner one is entered, so that after
            // leaving, reading resumes behind this field rather than at its prefix.
            s.MoveTo(r.Offset);
            s.Enter(start, start + body.Length);
        }
        // Dropping the other arguments leaves the slice itself on top as the return value, which
        // lets calls be chained.
        lua_settop(L, 1);
        return 1;
    }

    int SliceLeave(IntPtr L)
    {
        var s = CheckSlice(L, 1);
        int n = lua_type(L, 2) == LUA_TNUMBER ? (int)lua_tonumber(L, 2) : 1;
        int level = s.Leave(n);
        lua_settop(L, 1);
        // The slice stays at index 1 below the level, so the script receives both.
        lua_pushnumber(L, level);
        return 2;
    }

    int SliceReset(IntPtr L)
    {
        var s = CheckSlice(L, 1);
        // None and nil both sort at or below LUA_TNIL, so either one rewinds the existing data;
        // any other value replaces it, with an optional range in arguments 3 and 4.
        if (lua_type(L, 2) > LUA_TNIL) s.Reset(Range(L, Bytes(L, 2), 3));
        else s.Rewind();
        lua_settop(L, 1);
        return 1;
    }

    // ---- pb.buffer ----

    Func<IntPtr, int> BufferFunction(string name) => name switch
    {
        "new" => BufferNew,
        "delete" => L => { TakeObject(L, 1, _bufferMetaRef); return 0; },
        "tostring" => BufferToString,
        "len" => BufferLength,
        "pack" => L => { PackInto(L, CheckBuffer(L, 1), 2); lua_settop(L, 1); return 1; },
        "reset" => BufferReset,
        "result" => BufferResult,
        _ => throw new InvalidOperationException("pb.buffer: no function " + name),
    };

    PbWriter CheckBuffer(IntPtr L, int i) => (PbWriter)Check(L, i, _bufferMetaRef, "pb.Buffer");

    int BufferNew(IntPtr L)
    {
        int n = lua_gettop(L);
        var w = new PbWriter();
        // Arguments are joined in order, and nil adds nothing. The userdata is created only
        // afterwards, so a bad argument raises without leaving an entry in the object table.
        for (int i = 1; i <= n; i++) w.Raw(Bytes(L, i));
        NewObject(L, w, _bufferMetaRef);
        return 1;
    }

    int BufferToString(IntPtr L)
    {
        CheckBuffer(L, 1);
        return PushDescription(L, "pb.Buffer");
    }

    int BufferLength(IntPtr L)
    {
        lua_pushnumber(L, CheckBuffer(L, 1).Length);
        return 1;
    }

    int BufferReset(IntPtr L)
    {
        var w = CheckBuffer(L, 1);
        int n = lua_gettop(L);
        var keep = new PbWriter();
        for (int i = 2; i <= n; i++) keep.Raw(Bytes(L, i)); // an argument may be this very buffer
        // Reset comes after the last argument has been read, so a bad argument raises while the
        // buffer still holds its old content.
        w.Reset();
        w.Raw(keep.Written);
        lua_settop(L, 1);
        return 1;
    }

    /// <summary>
    /// Copies out the written bytes, or the range in arguments 2 and 3, and leaves the buffer
    /// filled. The main module's "result" uses this body too.
    /// </summary>
    int BufferResult(IntPtr L)
    {
        PbValues.PushSpan(L, Range(L, CheckBuffer(L, 1).Written, 2));
        return 1;
    }

    /// <summary>
    /// Running after an explicit delete is harmless: the handle is gone from the table, TakeObject
    /// finds nothing, and ids are handed out by a counter rather than reused.
    /// </summary>
    int BufferGc(IntPtr L)
    {
        TakeObject(L, 1, _bufferMetaRef);
        return 0;
    }

    int SliceGc(IntPtr L)
    {
        TakeObject(L, 1, _sliceMetaRef);
        return 0;
    }

    // ---- pb.conv ----

    Func<IntPtr, int> ConvFunction(string name) => name switch
    {
        "encode_int32" => L => PushNumber(L, (int)Int(L, 1, false)),
        "encode_uint32" => L => PushNumber(L, (uint)Int(L, 1, true)),
        "encode_sint32" => L => PushNumber(L, (uint)PbWriter.ZigZag32((int)Int(L, 1, false))),
        "decode_sint32" => L => PushNumber(L, PbReader.ZigZag32((uint)Int(L, 1, true))),
        "encode_sint64" => L => PushInt64(L, PbWriter.ZigZag64((long)Int(L, 1, false)), true),
        "decode_sint64" => L => PushInt64(L, (ulong)PbReader.ZigZag64(Int(L, 1, true)), false),
        "encode_float" => L => PushNumber(L, BitConverter.SingleToUInt32Bits((float)Num(L, 1))),
        "decode_float" => L => PushNumber(L, BitConverter.UInt32BitsToSingle((uint)Int(L, 1, true))),
        "encode_double" => L => PushInt64(L, (ulong)BitConverter.DoubleToInt64Bits(Num(L, 1)), true),
        "decode_double" => L => PushNumber(L, BitConverter.Int64BitsToDouble((long)Int(L, 1, true))),
        _ => throw new InvalidOperationException("pb.conv: no function " + name),
    };

    /// <summary>
    /// A double holds each 32-bit integer exactly, so 32-bit results can go this way; 64-bit ones
    /// need PushInt64.
    /// </summary>
    static int PushNumber(IntPtr L, double d)
    {
        lua_pushnumber(L, d);
        return 1;
    }

    /// <summary>
    /// The mode is read on each call, so a change of state or option takes effect at the next
    /// conversion.
    /// </summary>
    int PushInt64(IntPtr L, ulong bits, bool unsigned)
    {
        PbValues.PushInt64(L, bits, unsigned, _current.Int64Mode);
        return 1;
    }

    // ---- pb.io ----

    Func<IntPtr, int> IoFunction(string name) => name switch
    {
        "read" => IoRead,
        "write" => IoWrite,
        "dump" => IoDump,
        _ => throw new InvalidOperationException("pb.io: no function " + name),
    };

    int IoRead(IntPtr L)
    {
        // No name, or nil, means standard input, read to its end. The check stands outside the try
        // because a wrong argument type must raise, not return nil and a message.
        string? path = lua_type(L, 1) > LUA_TNIL ? CheckName(L, 1) : null;
        try
        {
            byte[] data;
            if (path == null)
            {
                using var input = Console.OpenStandardInput();
                using var ms = new MemoryStream();
                input.CopyTo(ms);
                data = ms.ToArray();
            }
            else data = File.ReadAllBytes(path);
            PbValues.PushSpan(L, data);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileFailure(L, path ?? "stdin", e);
        }
    }

    int IoWrite(IntPtr L)
    {
        int n = lua_gettop(L);
        using var output = Console.OpenStandardOutput();
        for (int i = 1; i <= n; i++) output.Write(Bytes(L, i));
        output.Flush();
        lua_pushboolean(L, 1);
        return 1;
    }

    int IoDump(IntPtr L)
    {
        string path = CheckName(L, 1);
        int n = lua_gettop(L);
        // The pieces are gathered in a rented writer before the file is opened, so a bad argument
        // raises without creating or overwriting it. The finally block hands the writer back on
        // each way out.
        var w = _codec.Rent();
        try
        {
            for (int i = 2; i <= n; i++) w.Raw(Bytes(L, i));
            File.WriteAllBytes(path, w.Written.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileFailure(L, path, e);
        }
        finally { _codec.Return(w); }
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>As Lua's io functions fail: nil and "path: reason".</summary>
    static int FileFailure(IntPtr L, string path, Exception e)
    {
        lua_pushnil(L);
        // UnauthorizedAccessException does not derive from IOException, so it has its own test;
        // other I/O errors keep the platform's message.
        string reason = e is FileNotFoundException or DirectoryNotFoundException ? "No such file or directory"
            : e is UnauthorizedAccessException ? "Permission denied" : e.Message;
        LuaValues.PushString(L, path + ": " + reason);
        return 2;
    }
}
