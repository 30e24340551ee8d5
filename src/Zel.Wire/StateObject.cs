namespace Zel.Wire;

/// <summary>The buffer each socket read lands in; one per transport, reused for every read.</summary>
public sealed class StateObject
{
    public const int BufferSize = 1024;
    public readonly byte[] buffer = new byte[BufferSize];
}
