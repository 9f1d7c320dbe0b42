using static Bindery.Native.LuaNative;

namespace Bindery.Pb;

internal static class PbFunctions
{
    public static void Open(LuaState state, IntPtr L)
    {
        lua_createtable(L, 0, 16);
    }
}
