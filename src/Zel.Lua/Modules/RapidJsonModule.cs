namespace Zel.Lua.Modules;
internal static class RapidJsonModule
{
    public static int Open(IntPtr L) => 0;
}
