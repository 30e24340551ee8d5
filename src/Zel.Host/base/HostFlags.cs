namespace zel.proj;

/// <summary>
/// The platform flags the scripts read and may write (<c>GameConfig.logShow</c>, <c>isEditor</c>, ...). They start
/// with the editor's values; the first scene entry switches them to the desktop build's (<see cref="UseDesktopBuild"/>).
/// </summary>
internal sealed class HostFlags
{
    public bool LogShow { get; set; } = true;
    public bool IsDebug { get; set; } = true;
    public bool IsEditor { get; set; } = true;
    public bool IsMobilePhone { get; set; }
    public bool IsAndroid { get; set; }
    public bool IsIos { get; set; }

    /// <summary>The desktop build's values: neither an editor, a phone nor a debug build; the log shown as asked.</summary>
    public void UseDesktopBuild(bool logShow)
    {
        IsEditor = false;
        IsMobilePhone = false;
        IsAndroid = false;
        IsIos = false;
        IsDebug = false;
        LogShow = logShow;
    }
}
