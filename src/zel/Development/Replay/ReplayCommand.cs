namespace Zel.Cli;

/// <summary>zel replay FILE [GAME] [--screenshot-at N [--screenshot OUT]]</summary>
public sealed record ReplayCommand(string File) : Command
{
    /// <summary>The game to replay in: its source or built folder; without it, the folder the record names.</summary>
    public string? Game { get; init; }

    /// <summary>The replay stops after frame N and writes it as PNG (a bug report's frame).</summary>
    public int? ScreenshotAt { get; init; }

    /// <summary>Where that frame goes; without it, beside the record as NAME.frameN.png.</summary>
    public string? Screenshot { get; init; }
}
