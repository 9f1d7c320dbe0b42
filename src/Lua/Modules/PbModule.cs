using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ravo.Lua.Interop;
using static Ravo.Lua.Native.LuaNative;

namespace Ravo.Lua;

/// <summary>The "pb" module's C opener, written in C#: builds the module table of <see cref="Pb.PbFunctions"/> in the state being opened.</summary>
internal static unsafe class PbModule
{
    [ThreadStatic] static LuaState? t_opening;

    public static readonly IntPtr OpenerPointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&luaopen_pb;

    /// <summary>Tells the opener which state it runs in (it is called through lua_pcall right after).</summary>
    public static void Prepare(LuaState state) => t_opening = state;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int luaopen_pb(IntPtr L)
    {
        try
        {
            var state = t_opening ?? throw new InvalidOperationException("pb opened outside LuaState.PushModule");
            t_opening = null;
            Pb.PbFunctions.Open(state, L);
            return 1;
        }
        catch (Exception e)
        {
            // Never raise from here: hand back the message; PushModule reports a non-table result.
            lua_settop(L, 0);
            LuaValues.PushString(L, "pb: " + e.Message);
            return 1;
        }
    }
}
