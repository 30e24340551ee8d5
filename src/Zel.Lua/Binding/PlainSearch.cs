namespace Zel.Lua.Binding;

/// <summary>
/// Character searches over short type names for the path that makes the first class table: the string
/// library's vectorised searches cost about a millisecond each on their first use in a fresh process,
/// more than a loop over a name of a few dozen characters ever will.
/// </summary>
internal static class PlainSearch
{
    public static int LastIndexOf(string s, char c)
    {
        for (int i = s.Length - 1; i >= 0; i--)
            if (s[i] == c) return i;
        return -1;
    }

    public static string Replace(string s, char from, char to)
    {
        for (int i = 0; i < s.Length; i++)
            if (s[i] == from) return s.Replace(from, to);
        return s;
    }
}
