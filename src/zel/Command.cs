namespace Zel.Cli;

public abstract record Command;
