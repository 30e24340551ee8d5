using System.Net.Sockets;
using Zel.Engine;

namespace Zel.Cli;

/// <summary>zel build SRC [OUT] [--force]; --force builds into a non-empty folder that no earlier build made.</summary>
public sealed record BuildCommand(string Source, string? Output, bool Force = false) : Command;
