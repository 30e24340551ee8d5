namespace Zel.Engine;

/// <summary>Makes the asset of one bundle entry from its bytes. <paramref name="source"/> ("ui_main.data/panel")
/// names the asset in messages. Bytes it cannot read raise <see cref="InvalidDataException"/> (or a format,
/// argument or JSON exception), which the bundle reports naming the file and the entry.</summary>
internal delegate Asset AssetDecoder(BundleEntry entry, byte[] data, string source);
