/*
 * Holds the option table in Options.Table to the places that repeat it, the README and the --help
 * text, and checks the parser's results and messages. Options and LevelChoice are called directly
 * in the test process. The other tests start the built program through AppProcess.RunToEnd and
 * judge its exit code, its printed text and, for --level, the report and the save folder. Those
 * need the app built in the same configuration as the tests, because AppProcess looks for its dll
 * there.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Calendra.App;

namespace Calendra.App.Tests;

/// <summary>The command line's table against --help, the README and the program's answers.</summary>
public partial class CommandLineTests
{
    [GeneratedRegex(@"^- `(?<synopsis>--[^`]+)`: (?<text>.+)$")]
    private static partial Regex ReadmeOption();

    private static string Readme => File.ReadAllText(Path.Combine(AppProcess.RepoRoot, "README.md"));

    [Fact]
    public void The_readme_lists_every_option_of_the_table_in_order_with_its_help()
    {
        // The list runs from the line after the heading to the first line that is not an option
        // line. A blank line right under the heading would give an empty list, and the comparison
        // with the table would fail.
        var lines = Readme.Split('\n').SkipWhile(l => l.Trim() != "### Options").Skip(1).TakeWhile(l => l.StartsWith("- `", StringComparison.Ordinal)).ToList();
        var listed = lines.Select(l => ReadmeOption().Match(l)).ToList();
        Assert.All(listed, m => Assert.True(m.Success, $"not an option line: {m.Value}"));
        // Compares count and order as well as names. The loop below relies on that, because Zip
        // stops at the shorter sequence and would pass over an option with no partner.
        Assert.Equal(Options.Table.Select(o => o.Synopsis), listed.Select(m => m.Groups["synopsis"].Value));
        foreach (var (option, line) in Options.Table.Zip(listed))
            Assert.StartsWith(option.Help, line.Groups["text"].Value, StringComparison.Ordinal);
    }

    [Fact]
    public void The_readme_install_line_is_what_ci_installs()
    {
        string install = Readme.Split('\n').Single(l => l.StartsWith("sudo apt-get install -y ", StringComparison.Ordinal));
        var readme = install["sudo apt-get install -y ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string ci = File.ReadAllLines(Path.Combine(AppProcess.RepoRoot, ".ci", "run")).Single(l => l.StartsWith("packages=(", StringComparison.Ordinal));
        // The ^1 drops the closing parenthesis, so packages=(xvfb xdotool) gives xvfb and xdotool.
        // The whole array has to stay on one line with nothing after the parenthesis.
        var installed = ci["packages=(".Length..^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(readme, installed);
        // What the window tests start and steer, and what the game loads, are on the list.
        Assert.Contains("xvfb", installed);
        Assert.Contains("xdotool", installed);
        Assert.Contains("libasound2", installed);
    }

    [Fact]
    public void Help_gives_a_line_per_option_and_every_option_parses()
    {
        var help = Options.Help().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("usage: ", help[0], StringComparison.Ordinal);
        Assert.Equal(Options.Table.Count, help.Length - 1);
        foreach (var (option, line) in Options.Table.Zip(help.Skip(1)))
        {
            Assert.Matches($"^  {Regex.Escape(option.Synopsis)} +{Regex.Escape(option.Help)}$", line);
            string[] args = option.Value is null ? [option.Name] : [option.Name, SampleValue(option)];
            Assert.True(Options.TryParse(args, out var parsed, out var error), $"{string.Join(' ', args)}: {error}");
            // Parsing must also change something: a sample equal to the option's default would
            // fail here even though it was accepted.
            Assert.NotEqual(new Options(), parsed);
        }
    }

    /// <summary>
    /// An option that restricts its values needs an arm of its own, or the some-name fallback is
    /// refused in the help test. The value must also differ from the default, so --scene gets kit
    /// and not salon.
    /// </summary>
    private static string SampleValue(Options.Option option) => option.Name switch
    {
        "--seconds" or "--seed" or "--level" => "3",
        "--fps" => "30",
        "--size" => "800x900",
        "--scene" => "kit",
        _ => "some-name",
    };

    /// <summary>
    /// Only the first equals sign splits the word, so --save-dir=/tmp/a=b gives the value /tmp/a=b.
    /// The row with a null name has no two-word form to compare with and is checked by its report
    /// path alone.
    /// </summary>
    [Theory]
    [InlineData("--seconds=2.5", "--seconds", "2.5")]
    [InlineData("--level=3", "--level", "3")]
    [InlineData("--save-dir=/tmp/a=b", "--save-dir", "/tmp/a=b")]
    [InlineData("--size=400x700", "--size", "400x700")]
    [InlineData("--report=--odd-name.json", null, null)]
    public void A_value_after_an_equals_sign_is_the_same_as_the_next_word(string joined, string? name, string? value)
    {
        Assert.True(Options.TryParse([joined], out var one, out var error), error);
        if (name is null)
        {
            // Only the joined form can give a value that starts with two dashes.
            Assert.Equal("--odd-name.json", one.ReportPath);
            return;
        }
        Assert.True(Options.TryParse([name, value!], out var two, out _));
        Assert.Equal(two, one);
    }

    /// <summary>
    /// The expected message comes first because the arguments are a params array. An empty value
    /// gets the same message as a wrong one, an unknown option is named without its =1, and
    /// --version2 is not taken for --version.
    /// </summary>
    [Theory]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--seconds needs a positive number of seconds", "--seconds=")]
    [InlineData("--seconds needs a positive number of seconds", "--seconds=five")]
    [InlineData("unknown option '--fast'", "--fast=1")]
    [InlineData("unknown option '--version2'", "--version2")]
    [InlineData("--level needs a salon's number or the name of one of your salons", "--level")]
    [InlineData("--level needs a salon's number or the name of one of your salons", "--level=")]
    [InlineData("--scene needs salon, demo or kit", "--scene=menu")]
    public void Bad_joined_values_say_which_option(string expected, params string[] args)
    {
        Assert.False(Options.TryParse(args, out _, out var error));
        Assert.Equal(expected, error);
    }

    /// <summary>
    /// Values count from 1 and the index from 0, so 6 gives 5; a refusal gives -1. The number
    /// 99999999999 is beyond an int yet is still answered as a missing salon, while a minus sign or
    /// a digit outside 0 to 9 makes it no salon number at all.
    /// </summary>
    [Theory]
    [InlineData("1", 0, "")]
    [InlineData("6", 5, "")]
    [InlineData("0", -1, "--level 0: there is no salon 0; the salons are 1 to 6")]
    [InlineData("7", -1, "--level 7: there is no salon 7; the salons are 1 to 6")]
    [InlineData("99999999999", -1, "--level 99999999999: there is no salon 99999999999; the salons are 1 to 6")]
    [InlineData("-1", -1, "--level -1: not a salon number; give one from 1 to 6")]
    [InlineData("my-salon.json", -1, "--level my-salon.json: not a salon number; give one from 1 to 6")]
    [InlineData("٣", -1, "--level ٣: not a salon number; give one from 1 to 6")]
    public void Level_values_resolve_to_a_shipped_salon_or_are_refused(string value, int index, string refusal)
    {
        Assert.Equal(index >= 0, LevelChoice.TryResolve(value, 6, out int got, out string said));
        Assert.Equal(index, got);
        Assert.Equal(refusal, said);
    }

    [Fact]
    public void Version_names_the_version_and_a_commit_of_this_checkout()
    {
        var (code, output, errors) = AppProcess.RunToEnd(["--version"], Path.GetTempPath());
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        var match = Regex.Match(output, @"^CalendraSalon (\d+\.\d+\.\d+) \(commit ([0-9a-f]{12})\)\n$");
        Assert.True(match.Success, output);
        // The commit the program was built from is one this checkout has (not necessarily HEAD:
        // the tests may run on a build older than the last commit).
        var git = AppProcess.FindOnPath("git");
        // In a plain clone .git is a folder but in a linked worktree it is a file, so either
        // counts. Past this line git is not null, since SkipWhen ends the test otherwise.
        Assert.SkipWhen(git is null || !Directory.Exists(Path.Combine(AppProcess.RepoRoot, ".git")) && !File.Exists(Path.Combine(AppProcess.RepoRoot, ".git")), "not a git checkout");
        // cat-file -e answers by its exit code, and the ^{commit} suffix makes a hash that names a
        // tree or a blob fail.
        using var check = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(git!, ["-C", AppProcess.RepoRoot, "cat-file", "-e", match.Groups[2].Value + "^{commit}"]) { RedirectStandardError = true })!;
        check.WaitForExit(10_000);
        Assert.Equal(0, check.ExitCode);
    }

    [Fact]
    public void Help_and_a_bad_command_line_from_the_program()
    {
        var (code, output, errors) = AppProcess.RunToEnd(["--help"], Path.GetTempPath());
        Assert.Equal(0, code);
        Assert.Equal(Options.Help(), output);
        Assert.Equal("", errors);

        (code, output, errors) = AppProcess.RunToEnd(["--headless", "--seconds=0"], Path.GetTempPath());
        // Zero is refused because the number must be positive. Code 64 marks the refused command
        // line, with the problem and then the usage line on standard error.
        Assert.Equal(64, code);
        Assert.Equal(["CalendraSalon: --seconds needs a positive number of seconds", Options.Usage], errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Level_opens_that_salon_headless_the_bot_plays_it_and_the_save_stays_there()
    {
        var dir = Directory.CreateTempSubdirectory("calendra-level");
        try
        {
            string save = Path.Combine(dir.FullName, "save"), report = Path.Combine(dir.FullName, "r.json");
            // --level=3 must come back as levelIndex 2. The 60 game seconds have to be enough to
            // serve someone but not to finish the salon, since the index moves on when one is
            // completed.
            var (code, _, errors) = AppProcess.RunToEnd(["--headless", "--autoplay", "--level=3", "--seconds", "60", "--save-dir", save, "--report", report], dir.FullName);
            Assert.True(code == 0, errors);
            using (var json = JsonDocument.Parse(File.ReadAllText(report)))
            {
                Assert.Equal(2, json.RootElement.GetProperty("levelIndex").GetInt32());
                Assert.True(json.RootElement.GetProperty("customersServed").GetInt32() > 0, "the bot served no one in salon 3");
            }

            // The next run without --level opens the same salon.
            (code, _, errors) = AppProcess.RunToEnd(["--headless", "--seconds", "1", "--save-dir", save, "--report", report], dir.FullName);
            Assert.True(code == 0, errors);
            using (var json = JsonDocument.Parse(File.ReadAllText(report)))
                Assert.Equal(2, json.RootElement.GetProperty("levelIndex").GetInt32());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("CalendraSalon: --level 0: there is no salon 0; the salons are 1 to 6", "--level", "0")]
    [InlineData("CalendraSalon: --level 7: there is no salon 7; the salons are 1 to 6", "--level", "7")]
    [InlineData("CalendraSalon: --level opens a salon; the demo scene has none", "--level", "2", "--scene", "demo")]
    public void A_refused_level_exits_64_in_one_line_before_the_save_is_touched(string line, params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("calendra-badlevel");
        try
        {
            string save = Path.Combine(dir.FullName, "save");
            // The test names the save path but does not create it, so finding no folder there
            // afterwards shows that the refusal came before any saving.
            var (code, _, errors) = AppProcess.RunToEnd(["--headless", "--save-dir", save, .. args], dir.FullName);
            Assert.Equal(64, code);
            Assert.Equal([line], errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.False(Directory.Exists(save));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
