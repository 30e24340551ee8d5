using System.Text.Json;

namespace Zel.Engine;

/// <summary>
/// A JSON syntax error as a game maker reads it: "line 9, column 2: ..." counted from 1, as editors count. The
/// parser's own message counts lines from 0 and appends them as "LineNumber: 8 | BytePositionInLine: 1", which
/// points one line above the mistake.
/// </summary>
internal static class JsonErrorText
{
    /// <summary>The error's place (the column counts bytes, which is the character for ASCII text) and its message
    /// without the parser's position suffix (a path into the document stays); the bare message when the error carries no place.</summary>
    public static string Of(JsonException e)
    {
        var message = e.Message;
        int suffix = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (suffix >= 0) message = message[..suffix].TrimEnd(' ', '|');
        if (e.LineNumber is not { } line) return message;
        var place = e.BytePositionInLine is { } column ? $"line {line + 1}, column {column + 1}" : $"line {line + 1}";
        return $"{place}: {message}";
    }
}
