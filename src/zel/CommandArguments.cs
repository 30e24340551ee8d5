using System.Globalization;
using Zel.Engine;
using Zel.Services;

namespace Zel.Cli;

/// <summary>
/// Walks a command's arguments and reads option values, refusing a bad one with a <see cref="UsageError"/> that names
/// the option (after the command's name, where there is one: the player program has none).
/// </summary>
internal sealed class CommandArguments(IReadOnlyList<string> items, string? verb)
{
    /// <summary>The longest stand-in latency <c>--services</c> takes, in seconds.</summary>
    public const double MaxServiceLatency = 600;

    private int _next;

    public string? Next() => _next < items.Count ? items[_next++] : null;

    /// <summary>Exactly one positional argument, <paramref name="what"/>.</summary>
    public string Single(string what) => Optional() ?? throw new UsageError(Say($"{what} is missing"));

    /// <summary>At most one positional argument.</summary>
    public string? Optional()
    {
        string? value = null;
        while (Next() is { } arg) value = Positional(arg, value);
        return value;
    }

    // An empty value or argument (an unset shell variable, most often) names no file or folder; the typed values
    // below read the raw one and name what they need.
    public string Value(string option)
    {
        var value = Raw(option);
        return value.Length > 0 ? value : throw new UsageError(Say($"{option} needs a value, not \"\""));
    }

    private string Raw(string option) =>
        _next < items.Count ? items[_next++] : throw new UsageError(Say($"{option} needs a value"));

    public string Positional(string arg, string? current, bool mayBeEmpty = false)
    {
        if (arg.StartsWith("--", StringComparison.Ordinal)) throw new UsageError(Say($"unknown option {arg}"));
        if (current != null) throw new UsageError(Say($"unexpected argument \"{arg}\""));
        if (arg.Length == 0 && !mayBeEmpty) throw new UsageError(Say($"an empty argument (\"\") names no folder or file"));
        return arg;
    }

    /// <summary>fail, succeed, or a sequence of them each service walks in turn (fail,fail,succeed), and
    /// latency=S: the seconds each ad load and the analytics check take.</summary>
    public ServiceOptions Services(string option)
    {
        var v = Raw(option);
        var outcomes = new List<ServiceMode>();
        double? latency = null;
        foreach (var item in v.Split(','))
        {
            if (item == "fail") outcomes.Add(ServiceMode.Fail);
            else if (item == "succeed") outcomes.Add(ServiceMode.Succeed);
            else if (item.StartsWith("latency=", StringComparison.Ordinal) && latency is null
                     && double.TryParse(item["latency=".Length..], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s)
                     && s is >= 0 and <= MaxServiceLatency)
                latency = s;
            else
                throw new UsageError(Say($"{option} needs fail, succeed or a list of them (fail,fail,succeed), and may add latency=SECONDS (0 to {MaxServiceLatency}); \"{item}\" is neither"));
        }
        var options = new ServiceOptions { Outcomes = outcomes.Count > 0 ? outcomes : [ServiceMode.Normal] };
        return latency is { } l ? options with { AdLoadLatency = l, AnalyticsCheckLatency = l } : options;
    }

    public int PositiveInt(string option)
    {
        var v = Raw(option);
        return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new UsageError(Say($"{option} needs a whole number above 0, not \"{v}\""));
    }

    public double PositiveNumber(string option)
    {
        var v = Raw(option);
        return double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var n) && n > 0 && double.IsFinite(n)
            ? n : throw new UsageError(Say($"{option} needs a number of seconds above 0, not \"{v}\""));
    }

    public double NonNegativeNumber(string option)
    {
        var v = Raw(option);
        return double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var n) && n >= 0 && double.IsFinite(n)
            ? n : throw new UsageError(Say($"{option} needs a number of seconds, 0 or more, not \"{v}\""));
    }

    /// <summary>A port to listen on: 0 lets the system pick a free one.</summary>
    public int Port(string option)
    {
        var v = Raw(option);
        return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 65535
            ? n : throw new UsageError(Say($"{option} needs a port from 1 to 65535, or 0 for any free one, not \"{v}\""));
    }

    /// <summary>HOST:PORT: a name or IPv4 address, or an IPv6 address in brackets ([::1]:3010); answered as given.</summary>
    public string HostAndPort(string option)
    {
        var v = Raw(option);
        return Zel.Build.ServerAddress.IsValid(v) ? v : throw new UsageError(Say($"{option} needs HOST:PORT, like 127.0.0.1:3010, not \"{v}\""));
    }

    public (int, int) Size(string option)
    {
        var v = Raw(option);
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w is > 0 and <= EngineSettings.MaxScreenSide
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h is > 0 and <= EngineSettings.MaxScreenSide)
            return (w, h);
        throw new UsageError(Say($"{option} needs WIDTHxHEIGHT, like 1280x720, not \"{v}\""));
    }

    private string Say(string text) => verb is null ? text : verb + ": " + text;
}
