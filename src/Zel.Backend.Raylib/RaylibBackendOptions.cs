using Raylib_cs;
using Zel.Engine;
using static Raylib_cs.Raylib;

namespace Zel.Backend.Raylib;

/// <summary>Choices made when the window opens.</summary>
public sealed record RaylibBackendOptions
{
    /// <summary>A TrueType or OpenType font file used as the default font and as the fallback for glyphs other
    /// fonts lack (a CJK-capable font makes any text drawable). Null uses the engine's built-in font
    /// (<see cref="RasterFont.LoadBuiltIn"/>), as headless runs do.</summary>
    public string? DefaultFontFile { get; init; }

    /// <summary>Opens the sound device; false makes every sound silent.</summary>
    public bool EnableAudio { get; init; } = true;

    /// <summary>Asks for 4x multisampling (smoother edges of rotated sprites and meshes).</summary>
    public bool Antialiasing { get; init; }

    /// <summary>How much of raylib's own log reaches standard output.</summary>
    public TraceLogLevel NativeLogLevel { get; init; } = TraceLogLevel.Warning;
}
