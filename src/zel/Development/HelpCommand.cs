/*
 * Represents the help request as a Command by type alone, adding no data.
 */
using System.Net.Sockets;
using Zel.Engine;

namespace Zel.Cli;

public sealed record HelpCommand : Command;
