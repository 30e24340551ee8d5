namespace Zel.Services;

/// <summary>An object of the phone's native side that the host calls by method name with one text.</summary>
public interface INativeObject
{
    /// <summary>Calls <paramref name="method"/> with <paramref name="argument"/>; throws
    /// <see cref="MissingMethodException"/> when the object has no such method.</summary>
    void Invoke(string method, string argument);
}
