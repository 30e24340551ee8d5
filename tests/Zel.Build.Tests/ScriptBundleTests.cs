/*
 * Covers how scripts get into script.data, plain or enciphered. The first tests pin the pieces in
 * ScriptCipher: the cipher, the short name and the module key. The later ones build a fixture and
 * undo the cipher with those same pieces, so a change to either the naming or the key rule shows
 * up as text that no longer matches its source file.
 */
using Zel.Engine;
using Zel.Scripts;

namespace Zel.Build.Tests;

public class ScriptBundleTests
{
    private const string Key = "k3y-0f-16-chars!";

    /// <summary>
    /// Applying the cipher twice restores the text because XOR undoes itself. A unit equal to its
    /// key unit would become zero and is left alone instead; a zero unit would turn into the key
    /// unit and then stay so, which is why the texts hold none.
    /// </summary>
    [Theory]
    [InlineData("plain ascii text")]
    [InlineData("local t = { '漢字', 'émoji 😀' }\nreturn t\r\n")]
    [InlineData("k3y-0f-16-chars!k3y")] // units equal to the key's stay as they are
    public void The_cipher_is_its_own_inverse_for_text_without_zero_units(string text)
    {
        var once = ScriptCipher.Encrypt(Key + "module.name", text);
        Assert.Equal(text.Length, once.Length);
        Assert.Equal(text, ScriptCipher.Encrypt(Key + "module.name", once));
    }

    /// <summary>
    /// The key xy repeats as x, y, x over the three units. The middle y meets its equal and stays,
    /// where XOR would give zero.
    /// </summary>
    [Fact]
    public void The_cipher_xors_each_unit_with_the_repeating_key_and_leaves_equal_units_alone()
    {
        Assert.Equal(new string([(char)('a' ^ 'x'), 'y', (char)('c' ^ 'x')]), ScriptCipher.Encrypt("xy", "ayc"));
    }

    /// <summary>
    /// The short name is what follows the last dot or slash, and a name with neither is returned
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("ui.login.loginView", "loginView")]
    [InlineData("ui/login/loginView", "loginView")]
    [InlineData("loginView", "loginView")]
    public void Short_names_drop_every_dotted_and_slashed_prefix(string module, string expected) =>
        Assert.Equal(expected, ScriptCipher.ShortName(module));

    /// <summary>
    /// The folder part stays in the key, unlike in the short name, so two modules in different
    /// folders get different keys.
    /// </summary>
    [Fact]
    public void Module_keys_use_the_full_name_lower_cased_without_spaces() =>
        Assert.Equal(Key + "ui.mainview", ScriptCipher.ModuleKey(Key, "UI.Main View"));

    [Fact]
    public void Enciphered_scripts_are_stored_under_digest_names_and_decipher_with_the_module_key()
    {
        using var fx = new GameFixture();
        fx.Write("game.json", $$"""{ "name": "Fixture", "firstScene": "Main", "build": { "encipherScripts": true, "privateKey": "{{Key}}" } }""");
        fx.Build();

        var bundle = Bundle.Open(fx.Streaming("script.data"));
        // The stored name is the digest of the short name util, while the text is enciphered with
        // the key for the full name common.util. A reader needs both forms.
        var digest = ScriptCipher.Md5Hex("util");
        Assert.Matches("^[0-9a-f]{32}$", digest);
        // Digests do not sort like the names they come from, so both sides are sorted before
        // comparing.
        Assert.Equal(new[] { ScriptCipher.Md5Hex("game"), digest }.Order(StringComparer.Ordinal), bundle.Entries.Select(e => e.Name).Order(StringComparer.Ordinal));
        var stored = bundle.LoadAsset<TextAsset>(digest)!.Text;
        var source = File.ReadAllText(Path.Combine(fx.Source, "scripts/common/util.lua"));
        Assert.NotEqual(source, stored);
        Assert.Equal(source, ScriptCipher.Encrypt(ScriptCipher.ModuleKey(Key, "common.util"), stored));
    }

    [Fact]
    public void The_environment_variable_key_wins_over_the_game_json_key()
    {
        using var fx = new GameFixture();
        fx.Write("game.json", $$"""{ "name": "Fixture", "firstScene": "Main", "build": { "encipherScripts": true, "privateKey": "{{Key}}", "privateKeyVariable": "ZEL_TEST_SCRIPT_KEY" } }""");
        const string envKey = "from-the-env-16c";
        // A variable no other test names, so the tests running beside this one build as they would without it.
        Environment.SetEnvironmentVariable("ZEL_TEST_SCRIPT_KEY", envKey);
        // Environment variables belong to the whole process, so the variable is cleared even when
        // the build throws.
        try { fx.Build(); }
        finally { Environment.SetEnvironmentVariable("ZEL_TEST_SCRIPT_KEY", null); }

        // Deciphering with the variable's key gives the source back only if the build preferred it
        // to the key in game.json, which is also set.
        var stored = Bundle.Open(fx.Streaming("script.data")).LoadAsset<TextAsset>(ScriptCipher.Md5Hex("game"))!.Text;
        Assert.Equal(File.ReadAllText(Path.Combine(fx.Source, "scripts/game.lua")), ScriptCipher.Encrypt(ScriptCipher.ModuleKey(envKey, "game"), stored));
    }

    [Fact]
    public void Plain_scripts_keep_short_names_and_text_and_json_files_join_them()
    {
        using var fx = new GameFixture();
        fx.Write("scripts/data/levels.json", """{ "levels": 3 }""");
        fx.Write("scripts/readme.md", "not a script");
        fx.Build();
        var bundle = Bundle.Open(fx.Streaming("script.data"));
        // The JSON file joins under its short name, levels, and readme.md is left out.
        Assert.Equal(["game", "levels", "util"], bundle.Entries.Select(e => e.Name).Order(StringComparer.Ordinal));
        Assert.Equal("""{ "levels": 3 }""", bundle.LoadAsset<TextAsset>("levels")!.Text);
    }
}
