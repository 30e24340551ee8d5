namespace Zel.Engine;

/// <summary>An image in the backend's memory.</summary>
public sealed class Texture : Asset
{
    public Texture(string name, ITextureData data)
    {
        Name = name;
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public ITextureData Data { get; }
    public int Width => Data.Width;
    public int Height => Data.Height;

    /// <summary>Decodes PNG or JPEG bytes through the running engine's backend.</summary>
    public static Texture Decode(string name, ReadOnlySpan<byte> encoded)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException($"Cannot decode texture '{name}': no engine is running");
        return new Texture(name, engine.Backend.Graphics.CreateTexture(encoded));
    }

    protected override void ReleaseResources() => Data.Dispose();
}
