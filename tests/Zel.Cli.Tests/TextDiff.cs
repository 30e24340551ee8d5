namespace Zel.Cli.Tests;

/// <summary>
/// Applies a diff as a reader of the guide applies it by eye: hunks separated by lines that start with "@@", each
/// line of a hunk marked ' ' (stays), '-' (goes) or '+' (comes in); an empty line is an empty line that stays. The
/// lines a hunk keeps and removes must stand, together and in order, exactly once in the file: a reader could not
/// tell where a hunk goes otherwise.
/// </summary>
public static class TextDiff
{
    public static string Apply(string text, string diff, string what)
    {
        var lines = text.ReplaceLineEndings("\n").Split('\n').ToList();
        foreach (var hunk in Hunks(diff))
        {
            var before = new List<string>();
            var after = new List<string>();
            foreach (var line in hunk)
            {
                var (mark, rest) = line.Length == 0 ? (' ', "") : (line[0], line[1..]);
                switch (mark)
                {
                    case ' ': before.Add(rest); after.Add(rest); break;
                    case '-': before.Add(rest); break;
                    case '+': after.Add(rest); break;
                    default: throw new InvalidDataException($"{what}: the diff line \"{line}\" starts with neither ' ', '-' nor '+'");
                }
            }
            if (before.Count == 0) throw new InvalidDataException($"{what}: a hunk with no line of the file to place it by");
            var at = Enumerable.Range(0, lines.Count - before.Count + 1).Where(i => lines.Skip(i).Take(before.Count).SequenceEqual(before)).ToList();
            if (at.Count != 1)
                throw new InvalidDataException($"{what}: the hunk that starts \"{hunk[0]}\" fits {at.Count} places in the file, not one:\n{string.Join('\n', lines)}");
            lines.RemoveRange(at[0], before.Count);
            lines.InsertRange(at[0], after);
        }
        return string.Join('\n', lines);
    }

    private static IEnumerable<List<string>> Hunks(string diff)
    {
        var hunk = new List<string>();
        foreach (var line in diff.Split('\n'))
        {
            if (line.StartsWith("@@", StringComparison.Ordinal))
            {
                if (hunk.Count > 0) yield return hunk;
                hunk = new List<string>();
            }
            else hunk.Add(line);
        }
        if (hunk.Count > 0) yield return hunk;
    }
}
