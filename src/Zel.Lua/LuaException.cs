namespace Zel.Lua;

/// <summary>
/// A Lua error that reached the host and was not a host exception: <see cref="Exception.Message"/>
/// is the error's text (with the Lua traceback), the same text handed to <see cref="LuaEnv.ErrorHook"/>.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
}

/// <summary>Raised by binding code for bad script input; becomes a Lua error carrying the message.</summary>
internal sealed class ScriptError : Exception
{
    public ScriptError(string message) : base(message) { }
}
