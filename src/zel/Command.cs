/*
 * Common base type through which CommandLine.Parse returns whichever command it read.
 */
using System.Net.Sockets;
using Zel.Engine;

namespace Zel.Cli;

public abstract record Command;
