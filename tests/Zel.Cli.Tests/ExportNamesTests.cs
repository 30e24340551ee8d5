/*
 * Checks the two conversions a game's name goes through in an export: FileNames.Of makes a file
 * name of it, and DesktopEntry.For writes the entry's text from the name and that file name.
 */
using Zel.Cli.Export;

namespace Zel.Cli.Tests;

/// <summary>A game's name becomes the player build's file names and its desktop entry's fields, whatever it holds.</summary>
public class ExportNamesTests
{
    [Theory]
    [InlineData("Skidlane", "Skidlane")]
    [InlineData("Star: Wars?", "Star_ Wars_")]
    [InlineData("a<b>|c\"d*", "a_b__c_d_")]
    [InlineData("Trailing dots...", "Trailing dots")]
    [InlineData("con", "con_")]
    [InlineData("COM1.game", "COM1.game_")]
    [InlineData("...", "game")]
    public void A_name_becomes_a_file_name_every_target_takes(string name, string file) => Assert.Equal(file, FileNames.Of(name));

    [Theory]
    [InlineData("Skidlane", "Skidlane", "Name=Skidlane\n", "Exec=Skidlane\n")]
    [InlineData("My Game", "My Game", "Name=My Game\n", "Exec=\"My Game\"\n")]
    [InlineData("100% \"Fun\" $x", "100% _Fun_ $x", "Name=100% \"Fun\" $x\n", "Exec=\"100%% _Fun_ \\\\$x\"\n")]
    [InlineData("Two\nLines", "Two_Lines", "Name=Two\\nLines\n", "Exec=Two_Lines\n")]
    public void The_desktop_entry_quotes_and_escapes_what_it_must(string name, string executable, string nameLine, string execLine)
    {
        // The file name has already lost its double quotes, so Exec has to deal only with spaces,
        // % and $: % is doubled, and $ gets two backslashes in the file.
        Assert.Equal(executable, FileNames.Of(name));
        var entry = DesktopEntry.For(name, executable);
        Assert.StartsWith("[Desktop Entry]\n", entry);
        Assert.Contains("\n" + nameLine, entry);
        Assert.Contains("\n" + execLine, entry);
        // A line feed in the name must be written as \n, or it would add an eighth line.
        Assert.Equal(7, entry.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
