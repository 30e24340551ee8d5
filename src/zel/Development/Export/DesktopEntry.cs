using System.Text;

namespace Zel.Cli.Export;

/// <summary>
/// The desktop entry (<c>NAME.desktop</c>) of a Linux player build: the game's name, its executable and its icon, by
/// name as an application folder has them. Installed with the executable on the PATH (or linked there) and the icon
/// among the icons (<c>~/.local/share/icons/NAME.png</c>), it puts the game in the desktop's menu.
/// </summary>
public static class DesktopEntry
{
    public static string For(string gameName, string executable) => new StringBuilder()
        .Append("[Desktop Entry]\n")
        .Append("Type=Application\n")
        .Append("Name=").Append(Text(gameName)).Append('\n')
        .Append("Exec=").Append(Text(Argument(executable))).Append('\n')
        .Append("Icon=").Append(Text(executable)).Append('\n')
        .Append("Terminal=false\n")
        .Append("Categories=Game;\n")
        .ToString();

    // A value of the string kind: backslash and the control characters a line cannot hold are escaped.
    private static string Text(string value) =>
        value.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\t", "\\t").Replace("\r", "\\r");

    // One argument of Exec: quoted when it holds anything but plain characters, with ", `, $ and \ escaped inside and % doubled.
    private static string Argument(string value)
    {
        if (value.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')) return value;
        var quoted = new StringBuilder("\"");
        foreach (var c in value)
        {
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            quoted.Append(c == '%' ? "%%" : c.ToString());
        }
        return quoted.Append('"').ToString();
    }
}
