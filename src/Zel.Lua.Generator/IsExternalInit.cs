namespace System.Runtime.CompilerServices;

/// <summary>Lets the generator's models be records: the compiler needs this type for init accessors, and
/// netstandard2.0, which a generator targets, does not have it.</summary>
internal static class IsExternalInit
{
}
