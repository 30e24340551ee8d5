/*
 * Runs the builder against output folders and links that it must refuse, then against similar ones
 * that it must accept. Each row of Refused arranges files under the fixture's root and returns the
 * output folder, and the theory compares a snapshot of the whole root from before and after the
 * build. A refusal that comes too late, after something was written, therefore fails as well.
 */
using Zel.Engine;

namespace Zel.Build.Tests;

/// <summary>The builder writes only into what is its own, and ships only files of the game folder.</summary>
public class OutputSafetyTests
{
    // Each case prepares the fixture and answers the output folder to build into.
    public static TheoryData<string, Func<GameFixture, string>, string[]> Refused => new()
    {
        { "output that is a link to the game folder", fx => { File.CreateSymbolicLink(fx.Output, fx.Source); return fx.Output; }, ["the output folder is the game folder itself", "through the link"] },
        { "output reached through a linked parent", fx => { Directory.CreateSymbolicLink(fx.Root + "/alias", fx.Root); return fx.Root + "/alias/game"; }, ["the output folder is the game folder itself"] },
        { "unrelated non-empty output", fx => { Directory.CreateDirectory(fx.Output + "/scenes"); File.WriteAllText(fx.Output + "/game.json", "mine"); return fx.Output; }, ["not empty", ".zel-build.json", "--force"] },
        { "asset linked from outside the game", fx => { File.WriteAllText(fx.Root + "/secret.txt", "s"); File.CreateSymbolicLink(fx.Source + "/bundles/common/leak.txt", fx.Root + "/secret.txt"); return fx.Output; }, ["game/bundles/common/leak.txt", "outside the game folder"] },
        { "folder linked from outside the game", fx => { Directory.CreateDirectory(fx.Root + "/elsewhere"); Directory.CreateSymbolicLink(fx.Source + "/scripts/more", fx.Root + "/elsewhere"); return fx.Output; }, ["game/scripts/more", "outside the game folder"] },
        { "folder linked to one that holds it", fx => { Directory.CreateSymbolicLink(fx.Source + "/scripts/common/loop", fx.Source + "/scripts"); return fx.Output; }, ["game/scripts/common/loop", "never end"] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Writing_over_what_is_not_the_builders_or_shipping_outside_files_is_refused(string _, Func<GameFixture, string> setup, string[] expected)
    {
        using var fx = new GameFixture();
        // The returned folder need not be fx.Output: the linked parent case answers a path through
        // alias that ends in the game folder.
        var output = setup(fx);
        // Taken after setup, so that the files a case plants belong to the baseline. Snapshot
        // skips links, which keeps the looping folder from being walked without end. Hidden files
        // such as .zel-build.json are included, because its options replace the default that
        // leaves them out.
        var before = Snapshot(fx.Root);

        var e = Assert.Throws<BuildException>(() => new GameBuilder().Build(fx.Source, output));

        // The parts are looked for one by one, so their order in the message is free.
        foreach (var part in expected) Assert.Contains(part, e.Message);
        Assert.Equal(before, Snapshot(fx.Root));
    }

    [Fact]
    public void A_link_that_stays_inside_the_game_folder_is_fine_and_force_builds_into_a_foreign_folder()
    {
        using var fx = new GameFixture();
        File.CreateSymbolicLink(fx.Source + "/bundles/common/again.txt", fx.Source + "/bundles/common/note.txt");
        Directory.CreateDirectory(fx.Output);
        // A file in the folder and no stamps file is the state that the table shows being refused
        // without force.
        File.WriteAllText(fx.Output + "/readme.txt", "theirs");

        new GameBuilder().Build(fx.Source, fx.Output, force: true);

        Assert.Equal("theirs", File.ReadAllText(fx.Output + "/readme.txt"));
        // The asset takes its name from the link, again.txt, and not from note.txt, to which it
        // points.
        Assert.True(Bundle.Open(fx.Streaming("common.data")).Contains("again"));
        fx.Build(); // once built, the folder is the builder's own
    }

    [Fact]
    public void The_next_build_removes_the_temporary_files_of_a_killed_one()
    {
        using var fx = new GameFixture();
        fx.Build();
        // The file lies in StreamingAssets among the bundles. No source changes before the next
        // build, so the clean-up must happen even when there is nothing to make.
        var leftover = fx.Streaming(".zel-999999999-0000beef.tmp");
        File.WriteAllText(leftover, "half a bundle");

        fx.Build();

        Assert.False(File.Exists(leftover));
    }

    // Every file below the folder with its content, links not followed.
    private static string Snapshot(string folder) =>
        string.Join("\n", Directory.GetFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint })
            .Order(StringComparer.Ordinal).Select(f => f + " " + File.ReadAllText(f)));
}
