namespace Zel.Cli;

/// <summary>zel run [GAME] [--headless] [--frames N | --seconds S] [--screenshot FILE] [--persistent DIR] [--size WxH] [--log] [--splash-time S] [--game-server HOST:PORT] [--services fail|succeed]</summary>
public sealed record RunCommand : Command
{
    public string? Game { get; init; }

    /// <summary>The game server the scripts are told of; without GAME and without it, the sample's own, started in-process.</summary>
    public string? GameServer { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public string? Persistent { get; init; }
    public (int Width, int Height)? Size { get; init; }
    public bool Log { get; init; }

    /// <summary>How the stand-ins of the phone's services decide outcomes (--services fail|succeed).</summary>
    public Zel.Services.ServiceMode Services { get; init; }

    /// <summary>Seconds each splash image shows, in place of the splash scene's own (0 skips the images).</summary>
    public double? SplashTime { get; init; }
}
