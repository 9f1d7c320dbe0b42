using System.Runtime.CompilerServices;

namespace Ravo.Lua.Interop;

/// <summary>
/// Structs with no references in them (vectors, colours, rects, quaternions) travel by value inside their
/// userdata: no handle, no managed box and no finalizer per value. The layout is a 16-byte header (the type's
/// index here, then a cookie of its own where the object userdata keeps zero, then the member the value was read
/// from when it is a copy of one, see LuaState.Copies) followed by the struct's bytes.
/// Indexes are process-wide, so a value's type is checked without asking its state.
/// </summary>
internal static unsafe class InlineValues
{
    /// <summary>Header before the struct's bytes: int index, int cookie, int copy source, int unused.</summary>
    public const int Header = 16;

    /// <summary>Offset of the copy source in the header: 0 for a value of its own.</summary>
    public const int Source = 8;

    public static readonly int Cookie = BitConverter.ToInt32(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4)) | 1;

    static readonly object s_lock = new();
    static readonly Dictionary<Type, InlineType?> s_byType = new();
    static InlineType[] s_byIndex = new InlineType[16];
    static int s_count;

    /// <summary>The inline description of <paramref name="t"/>, or null when its values are boxed objects.</summary>
    public static InlineType? Of(Type t)
    {
        lock (s_lock)
        {
            if (s_byType.TryGetValue(t, out var it)) return it;
            it = null;
            if (t.IsValueType && !t.IsPrimitive && !t.IsEnum && Nullable.GetUnderlyingType(t) == null && !t.IsByRefLike
                && !t.ContainsGenericParameters && !ContainsReferences(t))
            {
                if (s_count == s_byIndex.Length) Array.Resize(ref s_byIndex, s_count * 2);
                it = (InlineType)Activator.CreateInstance(typeof(InlineType<>).MakeGenericType(t), s_count)!;
                s_byIndex[s_count++] = it;
            }
            s_byType[t] = it;
            return it;
        }
    }

    public static InlineType ByIndex(int index) => s_byIndex[index];

    static bool ContainsReferences(Type t) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;
}

internal abstract unsafe class InlineType(Type type, int index, int size)
{
    public Type Type { get; } = type;
    public int Index { get; } = index;
    public int Size { get; } = size;

    public abstract object Box(byte* payload);
    public abstract void Write(object boxed, byte* payload);
}

internal sealed unsafe class InlineType<T>(int index) : InlineType(typeof(T), index, Unsafe.SizeOf<T>())
{
    public override object Box(byte* payload) => Unsafe.ReadUnaligned<T>(payload)!;
    public override void Write(object boxed, byte* payload) => Unsafe.WriteUnaligned(payload, (T)boxed);
}

/// <summary>The inline index of <typeparamref name="T"/>, or -1 when it is not stored inline; read once per type.</summary>
internal static class InlineSlot<T>
{
    public static readonly int Index = InlineValues.Of(typeof(T))?.Index ?? -1;
}
