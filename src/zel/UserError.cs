namespace Zel.Cli;

/// <summary>A mistake of the person at the command line (a missing folder, a bad option): one line, no stack trace.</summary>
public sealed class UserError(string message) : Exception(message);

/// <summary>A command line that does not parse; the usage text follows the message.</summary>
public sealed class UsageError(string message) : Exception(message);
