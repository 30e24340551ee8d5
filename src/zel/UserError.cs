namespace Zel.Cli;

/// <summary>A mistake of the person at the command line (a missing folder, a bad option): one line, no stack trace.</summary>
public sealed class UserError(string message) : Exception(message);
