namespace Zel.Cli.Tests;

/// <summary>
/// docs/guide.md read as the guide test runs it: its "## " sections in order, each with its fenced code blocks. The
/// word after a block's language says what the block is: a file name (the whole file, or for <c>diff</c> the changes
/// to it), <c>play</c> (commands that start the game), <c>stderr</c> (what the console prints); a plain <c>sh</c>
/// block holds commands to type as they are.
/// </summary>
public sealed class GuidePage
{
    public enum Kind { Commands, Play, File, Diff, Output, Unmarked }

    public sealed record Block(Kind Kind, string Language, string Label, string Text, int Line)
    {
        public string[] Lines => Text.Split('\n');
    }

    public sealed record Section(string Title, int Line, IReadOnlyList<Block> Blocks)
    {
        public IEnumerable<Block> Of(Kind kind) => Blocks.Where(b => b.Kind == kind);
    }

    private GuidePage(IReadOnlyList<Section> sections) => Sections = sections;

    public IReadOnlyList<Section> Sections { get; }

    public Section this[string title] =>
        Sections.SingleOrDefault(s => s.Title == title) ?? throw new Xunit.Sdk.XunitException($"the guide has no section \"{title}\"");

    public static GuidePage Read(string path)
    {
        var lines = File.ReadAllText(path).ReplaceLineEndings("\n").Split('\n');
        var sections = new List<Section>();
        string? title = null;
        int titleLine = 0;
        var blocks = new List<Block>();
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].StartsWith("## ", StringComparison.Ordinal))
            {
                if (title != null) sections.Add(new Section(title, titleLine, blocks));
                // "## 3. Moving it" is the section "Moving it".
                title = System.Text.RegularExpressions.Regex.Replace(lines[i][3..].Trim(), @"^\d+\.\s+", "");
                titleLine = i + 1;
                blocks = new List<Block>();
            }
            else if (lines[i].StartsWith("```", StringComparison.Ordinal))
            {
                var info = lines[i][3..].Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                int start = i + 1, end = start;
                while (end < lines.Length && lines[end] != "```") end++;
                if (end == lines.Length) throw new InvalidDataException($"{path}:{i + 1}: the code block is never closed");
                var language = info.Length > 0 ? info[0] : "";
                var label = info.Length > 1 ? info[1] : "";
                blocks.Add(new Block(KindOf(language, label), language, label, string.Join('\n', lines[start..end]), i + 1));
                i = end;
            }
        }
        if (title != null) sections.Add(new Section(title, titleLine, blocks));
        return new GuidePage(sections);
    }

    private static Kind KindOf(string language, string label) => (language, label) switch
    {
        ("sh", "") => Kind.Commands,
        ("sh", "play") => Kind.Play,
        ("text", "stderr") => Kind.Output,
        ("diff", not "") => Kind.Diff,
        (not ("sh" or "text" or "diff" or ""), not "") => Kind.File,
        _ => Kind.Unmarked,
    };
}
