using System.Runtime.CompilerServices;

namespace Zel.Lua;

/// <summary>
/// Where scripts called the host functions whose exceptions travel through Lua: noted when an exception becomes
/// a Lua error, read when a script turns it into text and when it leaves Lua into the host. Scripts see the
/// exception's type and message and their own line, never the .NET frames.
/// </summary>
internal sealed class HostErrorSites
{
    private sealed record Site(string Where, string Traceback);

    private readonly ConditionalWeakTable<Exception, Site> _sites = new();

    /// <param name="where">The calling script's place, "game:43".</param>
    /// <param name="traceback">The Lua traceback from the failing host function down.</param>
    public void Note(Exception e, string where, string traceback) => _sites.AddOrUpdate(e, new Site(where, traceback));

    /// <summary>What a script's <c>tostring</c> answers: "game:43: ResourceException: message".</summary>
    public string Describe(Exception e) => _sites.TryGetValue(e, out var s) ? s.Where + ": " + Plain(e) : Plain(e);

    /// <summary>The failure's text once it leaves Lua: as a script sees it, then the Lua traceback.</summary>
    public string Report(Exception e) => _sites.TryGetValue(e, out var s) ? s.Where + ": " + Plain(e) + "\n" + s.Traceback : Plain(e);

    /// <summary>Type and message, without a place (an exception no script call raised).</summary>
    public static string Plain(Exception e) => e.GetType().Name + ": " + e.Message;
}
