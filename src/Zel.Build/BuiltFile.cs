namespace Zel.Build;

/// <summary>One file of the built StreamingAssets folder: its relative name ("/" separated), stamp and length.</summary>
public sealed record BuiltFile(string Name, string Stamp, long Length);
