using System.Net.Sockets;
using Zel.Engine;

namespace Zel.Cli;

/// <summary>zel run [GAME] [--headless] [--frames N | --seconds S] [--screenshot FILE] [--persistent DIR] [--size WxH] [--log] [--splash-time S] [--game-server HOST:PORT] [--services OUTCOMES] [--device-model MODEL] [--live] [--no-error-overlay] [--no-pause] [--drive] [--profiler] [--record FILE]</summary>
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

    /// <summary>--live: watch the source folder and reload what changes while the game runs.</summary>
    public bool Live { get; init; }

    /// <summary>--no-error-overlay: Lua errors of a windowed run are not shown over the game.</summary>
    public bool NoErrorOverlay { get; init; }

    /// <summary>--no-pause: the game runs on while its window is in the background, even minimised.</summary>
    public bool NoPause { get; init; }

    /// <summary>How the stand-ins of the phone's services decide outcomes and how long they take (--services).</summary>
    public Zel.Services.ServiceOptions Services { get; init; } = new();

    /// <summary>Seconds each splash image shows, in place of the splash scene's own (0 skips the images).</summary>
    public double? SplashTime { get; init; }

    /// <summary>--profiler: the profiler overlay (F3) shows from the first frame.</summary>
    public bool Profiler { get; init; }

    /// <summary>Commands from standard input drive the game (<see cref="InputDriver"/>).</summary>
    public bool Drive { get; init; }
    /// <summary>--record FILE: everything the run takes from outside goes into FILE, for zel replay.</summary>
    public string? Record { get; init; }

    /// <summary>The device model the game is told of instead of the desktop's (--device-model), e.g. "iPhone10,3" for a notched phone.</summary>
    public string? DeviceModel { get; init; }
}
