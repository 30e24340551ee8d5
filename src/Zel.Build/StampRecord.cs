namespace Zel.Build;

internal sealed record StampRecord(string Fingerprint, string Stamp, long Length, long WrittenTicks, string[] Dependencies)
{
    /// <summary>False for a record read back with a field missing or null.</summary>
    public bool IsComplete => Fingerprint != null && Stamp != null && Dependencies != null && Array.TrueForAll(Dependencies, d => d != null);
}
