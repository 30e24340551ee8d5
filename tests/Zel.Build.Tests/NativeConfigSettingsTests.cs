/*
 * Checks that settings survive the way from a source game.json to the built one. The tests parse a
 * text, write it with ToBuiltJson and parse that again, so a field missing from either the reader
 * or the writer fails.
 */
using Zel.Build;

namespace Zel.Build.Tests;

public sealed class NativeConfigSettingsTests
{
    [Fact]
    public void The_native_configuration_entries_survive_into_the_built_game_json_in_their_order()
    {
        var source = GameSettings.Parse("""{ "name": "G", "firstScene": "Main", "androidConfig": { "hasAD": "false", "paramExAD": "x" } }""", "game.json");
        var built = GameSettings.Parse(source.ToBuiltJson(), "built/game.json");
        Assert.Equal(new[] { ("hasAD", "false"), ("paramExAD", "x") }, built.NativeConfig.Select(e => (e.Key, e.Value)));
        // Without the section in the source, the built text must not mention it, not even as an
        // empty object.
        Assert.DoesNotContain("androidConfig", GameSettings.Parse("""{ "name": "G", "firstScene": "Main" }""", "g").ToBuiltJson());
    }

    [Fact]
    public void Update_checking_is_off_unless_asked_for_and_is_carried_into_the_built_game_json()
    {
        Assert.False(GameSettings.Parse("""{ "name": "G", "firstScene": "Main" }""", "g").CheckUpdate);
        var source = GameSettings.Parse("""{ "name": "G", "firstScene": "Main", "checkUpdate": true }""", "game.json");
        Assert.True(GameSettings.Parse(source.ToBuiltJson(), "built/game.json").CheckUpdate);
        // A text is not converted to a boolean. The message starts with the file name given as the
        // second argument to Parse.
        var wrong = Assert.Throws<BuildException>(() => GameSettings.Parse("""{ "name": "G", "firstScene": "Main", "checkUpdate": "yes" }""", "game.json"));
        Assert.Equal("game.json: field \"checkUpdate\" must be true or false, not \"yes\"", wrong.Message);
    }
}
