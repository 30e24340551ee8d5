using System.Globalization;
using Zel.Services;

namespace Zel.Cli;

/// <summary>
/// What a record says of its run, so that a replay starts the same run: the game and the digest of its scripts, the
/// screen, the clocks' starting points, the seed every draw starts from, and the run's choices (log, splash time, game
/// and update servers, the services' outcomes, the device model). Written as pairs of texts; a value that does not
/// read is refused naming its key.
/// </summary>
internal sealed record RecordHeader
{
    public required string Game { get; init; }
    public required string Folder { get; init; }
    public required string ScriptsDigest { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required bool Windowed { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>The backend's clock when the engine was made: the zero of the run's real-time clock.</summary>
    public required double ClockStart { get; init; }
    /// <summary>Milliseconds since 1970 (UTC) at the start: the scripts' <c>os.time</c> counts from it.</summary>
    public required long EpochMilliseconds { get; init; }
    /// <summary>The device clock's milliseconds at the start (the elapsed-time plug-in counts from it).</summary>
    public required long BootMilliseconds { get; init; }
    public required int Seed { get; init; }
    public bool Log { get; init; }
    public float? SplashTime { get; init; }
    public string? GameServer { get; init; }
    public string? UpdateServer { get; init; }
    public string? DeviceModel { get; init; }
    public bool QuickStartFrames { get; init; }
    public ServiceOptions Services { get; init; } = new();

    public IReadOnlyList<(string Key, string Value)> ToPairs()
    {
        var pairs = new List<(string, string)>
        {
            ("game", Game), ("folder", Folder), ("scripts", ScriptsDigest),
            ("width", Text(Width)), ("height", Text(Height)), ("windowed", Text(Windowed)), ("fullscreen", Text(Fullscreen)),
            ("clock", Text(ClockStart)), ("epoch", Text(EpochMilliseconds)), ("boot", Text(BootMilliseconds)), ("seed", Text(Seed)),
            ("log", Text(Log)), ("quick start", Text(QuickStartFrames)),
            ("services", string.Join(',', Services.Outcomes)), ("ad latency", Text(Services.AdLoadLatency)),
            ("ad failures", Text(Services.AdFailureRate)), ("ad countdown", Text(Services.AdCountdown)),
            ("config delay", Text(Services.ConfigDelay)), ("analytics latency", Text(Services.AnalyticsCheckLatency)),
        };
        if (SplashTime is { } splash) pairs.Add(("splash", Text(splash)));
        if (GameServer is { } server) pairs.Add(("game server", server));
        if (UpdateServer is { } update) pairs.Add(("update server", update));
        if (DeviceModel is { } model) pairs.Add(("device model", model));
        return pairs;
    }

    public static RecordHeader FromPairs(IReadOnlyDictionary<string, string> pairs)
    {
        string Need(string key) => pairs.TryGetValue(key, out var v) ? v : throw new InvalidDataException($"the header has no \"{key}\"");
        string? Maybe(string key) => pairs.TryGetValue(key, out var v) ? v : null;
        T Parse<T>(string key, Func<string, T?> parse) where T : struct =>
            parse(Need(key)) ?? throw new InvalidDataException($"the header's \"{key}\" is \"{Need(key)}\"");
        int? Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
        long? Long(string s) => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
        double? Double(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
        bool? Bool(string s) => s switch { "true" => true, "false" => false, _ => null };

        var outcomes = Need("services").Split(',').Select(o => Enum.TryParse<ServiceMode>(o, out var m) && Enum.IsDefined(m)
            ? m : throw new InvalidDataException($"the header's services name \"{o}\"")).ToList();
        int width = Parse("width", Int), height = Parse("height", Int);
        if (width is < 1 or > Zel.Engine.EngineSettings.MaxScreenSide || height is < 1 or > Zel.Engine.EngineSettings.MaxScreenSide)
            throw new InvalidDataException($"the header's screen is {width}x{height}");
        return new RecordHeader
        {
            Game = Need("game"), Folder = Need("folder"), ScriptsDigest = Need("scripts"),
            Width = width, Height = height, Windowed = Parse("windowed", Bool), Fullscreen = Parse("fullscreen", Bool),
            ClockStart = Parse("clock", Double), EpochMilliseconds = Parse("epoch", Long), BootMilliseconds = Parse("boot", Long),
            Seed = Parse("seed", Int), Log = Parse("log", Bool), QuickStartFrames = Parse("quick start", Bool),
            SplashTime = Maybe("splash") is { } splash ? (float)(Double(splash) ?? throw new InvalidDataException($"the header's \"splash\" is \"{splash}\"")) : null,
            GameServer = Maybe("game server"), UpdateServer = Maybe("update server"), DeviceModel = Maybe("device model"),
            Services = new ServiceOptions
            {
                Outcomes = outcomes, AdLoadLatency = Parse("ad latency", Double), AdFailureRate = Parse("ad failures", Double),
                AdCountdown = Parse("ad countdown", Double), ConfigDelay = Parse("config delay", Double),
                AnalyticsCheckLatency = Parse("analytics latency", Double), Seed = Parse("seed", Int),
            },
        };
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Text(double v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string Text(bool v) => v ? "true" : "false";
}
