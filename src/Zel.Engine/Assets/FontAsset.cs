namespace Zel.Engine;

/// <summary>A TrueType font loaded in the backend.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(string name, IFontData data)
    {
        Name = name;
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public IFontData Data { get; }

    /// <summary>Loads TrueType bytes through the running engine's backend, which checks them (<see cref="TrueTypeCheck"/>:
    /// a CJK font's glyph walk is worth doing once); throws <see cref="InvalidDataException"/> for a damaged font.</summary>
    public static FontAsset Decode(string name, byte[] ttf)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException($"Cannot load font '{name}': no engine is running");
        return new FontAsset(name, engine.Backend.Graphics.LoadFont(ttf));
    }

    /// <summary>The backend's built-in font.</summary>
    public static FontAsset Default =>
        new("default", (Engine.Current ?? throw new InvalidOperationException("No engine is running")).Backend.Graphics.DefaultFont);

    protected override void ReleaseResources()
    {
        if (Engine.Current?.Backend.Graphics.DefaultFont != Data) Data.Dispose();
    }
}
