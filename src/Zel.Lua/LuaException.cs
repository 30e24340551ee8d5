namespace Zel.Lua;

/// <summary>
/// A failed call into Lua, as the host receives it. For a Lua error <see cref="Exception.Message"/> is the error's
/// text (with the Lua traceback), the same text handed to <see cref="LuaEnv.ErrorHook"/>. For a host exception that a
/// script's call raised, <see cref="Exception.InnerException"/> is that exception and the message names it where the
/// script called ("game:43: ResourceException: …") with the Lua traceback.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string message) : base(message) { }

    internal LuaException(string message, Exception hostError) : base(message, hostError) { }
}

/// <summary>Raised by binding code for bad script input; becomes a Lua error carrying the message.</summary>
internal sealed class ScriptError : Exception
{
    public ScriptError(string message) : base(message) { }
}
