/*
 * Holds a window's title, size and resizability, which defaults to true.
 */
namespace Zel.Engine;

public sealed record WindowSettings(string Title, int Width, int Height, bool Resizable = true);
