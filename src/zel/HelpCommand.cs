/*
 * Adds no data to Command: the type alone marks a help request.
 */
namespace Zel.Cli;

public sealed record HelpCommand : Command;
