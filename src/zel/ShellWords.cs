namespace Zel.Cli;

/// <summary>Writes an argument the way a POSIX shell reads it back as one word, for commands printed to be copied.</summary>
public static class ShellWords
{
    /// <summary><paramref name="word"/> as it is when the shell would take it whole, else in single quotes
    /// (a single quote inside written as <c>'\''</c>).</summary>
    public static string Quote(string word) =>
        word.Length > 0 && word.All(IsPlain) ? word : "'" + word.Replace("'", @"'\''", StringComparison.Ordinal) + "'";

    // Characters no shell gives a meaning to in a plain word.
    private static bool IsPlain(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '/' or ',' or ':' or '+' or '=' or '@' or '%';
}
