/*
 * Runs the zel program as a child process and checks the texts it prints for a newcomer, mostly by
 * exact patterns over its standard output and standard error. One test calls GameLocator directly,
 * and the shell test hands the printed word to a real sh to see that it comes back unchanged. Each
 * test that writes to disk works in a temporary folder of its own, so the tests share no state.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Zel.Cli.Tests;

/// <summary>What the command line tells a newcomer: where to start, the next command, the port it took.</summary>
public class CommandHintTests
{
    [Fact]
    public void A_run_without_a_game_outside_the_repository_points_at_zel_new()
    {
        using var dir = new TempFolder();
        var error = Assert.Throws<UserError>(() => GameLocator.FindSample([dir.Path]));
        Assert.Contains(dir.Path, error.Message);
        Assert.Contains("zel new NAME", error.Message);
    }

    [Fact]
    public async Task The_samples_update_hint_names_its_folder_as_it_can_be_typed_where_zel_runs()
    {
        using var elsewhere = new TempFolder();
        // No game is named, so zel falls back to its sample. The working directory lies outside
        // the repository, and the data goes into the temporary folder too.
        var start = ZelProcess.StartInfo("run", "--headless", "--frames", "1", "--persistent", Path.Combine(elsewhere.Path, "data"));
        start.WorkingDirectory = elsewhere.Path;
        using var zel = Process.Start(start)!;
        // Both pipes are read from before the wait: a child that fills an unread pipe blocks and
        // would not exit.
        var stdout = zel.StandardOutput.ReadToEndAsync();
        var stderr = zel.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await zel.WaitForExitAsync(patience.Token);

        Assert.True(zel.ExitCode == 0, await stderr);
        var sample = Path.Combine(GuideWorkbench.RepositoryRoot, "samples", "skidlane");
        // (?m) lets ^ and $ match at each line, and the path is escaped because its dots or
        // backslashes mean something else in a pattern.
        Assert.Matches($@"(?m)^update server: http://\S+ \(rebuild with zel build {Regex.Escape(sample)} to offer an update\)$", await stdout);
    }

    [Theory]
    [InlineData("Starter", "Starter")]
    [InlineData("My Game", "'My Game'")]
    [InlineData("Jo's $HOME `x`", @"'Jo'\''s $HOME `x`'")]
    public void Zel_new_prints_the_next_command_with_the_name_as_a_shell_reads_it(string name, string quoted)
    {
        using var dir = new TempFolder();
        var made = ZelProcess.Run(["new", Path.Combine(dir.Path, name)]);
        Assert.True(made.ExitCode == 0, made.Stderr);
        // Without a match the group is the empty string, so the comparison below fails.
        var word = Regex.Match(made.Stdout, @"play it with zel run (.+) \(add --live").Groups[1].Value;
        Assert.Equal(ShellWords.Quote(Path.Combine(dir.Path, name)), word);
        // Single quotes keep $HOME and the backticks literal. A quote inside closes the string,
        // adds \' and opens it again: Jo's becomes 'Jo'\''s'.
        Assert.Equal(quoted, ShellWords.Quote(name));
        // The shell reads the printed word back as the folder made.
        Assert.Equal(Path.Combine(dir.Path, name), Shell("printf %s " + word));
    }

    [Fact]
    public void The_usage_ends_its_last_line_so_that_the_shell_prompt_starts_on_a_line_of_its_own()
    {
        var help = ZelProcess.Run("--help");
        var wrong = ZelProcess.Run("run", "--no-such-option");
        // Help that was asked for exits with 0 and goes to standard output, a wrong option with 2
        // and to standard error.
        Assert.Equal((0, 2), (help.ExitCode, wrong.ExitCode));
        // One line feed after the last line of text, no blank line.
        Assert.Matches(@"[^\n]\n\z", help.Stdout);
        Assert.Matches(@"[^\n]\n\z", wrong.Stderr);
    }

    [Theory]
    [InlineData("run", "--help")]
    [InlineData("test", "mygame", "-h")]
    [InlineData("export", "--help")]
    public void Help_asked_of_a_command_is_the_usage_and_no_error(params string[] args)
    {
        var asked = ZelProcess.Run(args);
        Assert.Equal((0, ""), (asked.ExitCode, asked.Stderr));
        Assert.Equal(ZelProcess.Run("--help").Stdout, asked.Stdout);
    }

    [Fact]
    public async Task Zel_serve_on_port_0_listens_on_a_free_port_and_says_which()
    {
        using var zel = ZelProcess.Start("serve", "--game-port", "0", "--http", "0");
        try
        {
            string? line, game = null, http = null;
            // The two lines may come in either order. Reading stops once both ports are known,
            // since another ReadLine could wait on a server that prints no more; null means the
            // output ended early.
            while ((game == null || http == null) && (line = zel.StandardOutput.ReadLine()) != null)
            {
                game ??= Regex.Match(line, @"^game server listening on 127\.0\.0\.1:(\d+)") is { Success: true } g ? g.Groups[1].Value : null;
                http ??= Regex.Match(line, @"^update server: http://127\.0\.0\.1:(\d+)/") is { Success: true } h ? h.Groups[1].Value : null;
            }
            Assert.NotNull(game);
            Assert.NotNull(http);
            Assert.NotEqual(game, http);
            using var client = new TcpClient();
            client.Connect("127.0.0.1", int.Parse(game));
            using var web = new HttpClient();
            Assert.True((await web.GetAsync($"http://127.0.0.1:{http}/skidlane/version.txt")).IsSuccessStatusCode);
        }
        finally
        {
            // The server would outlive a failed assertion, as disposing a Process does not stop
            // it.
            zel.Kill();
            zel.WaitForExit();
        }
    }

    private static string Shell(string command)
    {
        // The command goes to sh as one argument, so no other quoting gets between it and the
        // shell.
        using var sh = Process.Start(new ProcessStartInfo("sh", ["-c", command]) { RedirectStandardOutput = true })!;
        var output = sh.StandardOutput.ReadToEnd();
        sh.WaitForExit();
        return output;
    }
}
