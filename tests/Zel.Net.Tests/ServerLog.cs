/*
 * Collects log lines in a concurrent queue, so server threads can write while a test reads a
 * snapshot; warnings and errors carry a prefix, plain information does not.
 */
using System.Collections.Concurrent;
using Zel.DevServer.GameServer;

namespace Zel.Net.Tests;

/// <summary>The development server's lines, kept for the test to read.</summary>
internal sealed class ServerLog : IGameServerLog
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public void Info(string message) => _lines.Enqueue(message);
    public void Warning(string message) => _lines.Enqueue("[warning] " + message);
    public void Error(string message) => _lines.Enqueue("[error] " + message);
}
