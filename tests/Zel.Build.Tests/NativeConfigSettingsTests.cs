/*
 * Checks how GameSettings reads single fields of game.json and whether they survive a build. Most
 * checks are a round trip: Parse reads the source text, ToBuiltJson writes the built form, and a
 * second Parse reads that form back, so reader and writer must agree. The second argument of Parse
 * is the name that error messages start with.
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
        // An absent section must stay absent, rather than be written out as an empty one.
        Assert.DoesNotContain("androidConfig", GameSettings.Parse("""{ "name": "G", "firstScene": "Main" }""", "g").ToBuiltJson());
    }

    [Fact]
    public void Update_checking_is_off_unless_asked_for_and_is_carried_into_the_built_game_json()
    {
        Assert.False(GameSettings.Parse("""{ "name": "G", "firstScene": "Main" }""", "g").CheckUpdate);
        var source = GameSettings.Parse("""{ "name": "G", "firstScene": "Main", "checkUpdate": true }""", "game.json");
        Assert.True(GameSettings.Parse(source.ToBuiltJson(), "built/game.json").CheckUpdate);
        // The text "yes" is refused, not converted, and the message quotes the value as it was
        // written.
        var wrong = Assert.Throws<BuildException>(() => GameSettings.Parse("""{ "name": "G", "firstScene": "Main", "checkUpdate": "yes" }""", "game.json"));
        Assert.Equal("game.json: field \"checkUpdate\" must be true or false, not \"yes\"", wrong.Message);
    }

    /// <summary>
    /// An explicit appId wins. Otherwise the id is com.company.name, lower-cased and without
    /// spaces: "My Games" gives mygames. A company with no usable letters, or none at all, becomes
    /// zel, and a name starting with a digit gets a g in front, so "3D Kart" gives g3dkart.
    /// </summary>
    [Theory]
    [InlineData("\"company\": \"My Games\", \"name\": \"Star Racer\"", "com.mygames.starracer")]
    [InlineData("\"company\": \"Zel Samples\", \"name\": \"Skidlane\", \"appId\": \"com.tolvan.skidlane\"", "com.tolvan.skidlane")]
    [InlineData("\"company\": \"星\", \"name\": \"3D Kart\"", "com.zel.g3dkart")]
    [InlineData("\"name\": \"G\"", "com.zel.g")]
    public void The_app_id_is_game_json_s_own_or_made_from_company_and_name_and_is_carried_into_the_built_game_json(string fields, string appId)
    {
        var source = GameSettings.Parse($$"""{ {{fields}}, "firstScene": "Main" }""", "game.json");
        Assert.Equal(appId, source.AppId);
        Assert.Equal(appId, GameSettings.Parse(source.ToBuiltJson(), "built/game.json").AppId);
    }

    /// <summary>
    /// The rows break the rule in different ways: a space, a single part without a dot, an empty
    /// part between two dots, and a part that starts with a digit.
    /// </summary>
    [Theory]
    [InlineData("my app")]
    [InlineData("skidlane")]
    [InlineData("com..racer")]
    [InlineData("com.9lives")]
    public void An_app_id_that_is_not_reverse_domain_names_the_field(string appId)
    {
        var wrong = Assert.Throws<BuildException>(() => GameSettings.Parse($$"""{ "name": "G", "firstScene": "Main", "appId": "{{appId}}" }""", "game.json"));
        Assert.StartsWith("game.json: field \"appId\" must be a reverse-domain id", wrong.Message);
    }
}
