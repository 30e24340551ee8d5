/*
 * Selects a log line's prefix and stream; Error is written even when ConsoleLog is disabled.
 */
namespace Zel.Engine;

public enum LogLevel { Info, Warning, Error }
