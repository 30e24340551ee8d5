namespace Zel.Build;

/// <summary>
/// A mistake in the game folder (a missing file, a wrong field, two scripts with one name). The message
/// is one complete line naming the file and what is wrong, fit to show the game maker as it is.
/// </summary>
public sealed class BuildException : Exception
{
    public BuildException(string message, Exception? inner = null) : base(message, inner) { }
}
