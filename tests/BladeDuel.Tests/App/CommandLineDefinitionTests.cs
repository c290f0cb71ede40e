/*
 * Holds the command line to what is written elsewhere: the help against the option table in
 * README.md, and --version against Directory.Build.props. Both files are found through RepoRoot,
 * so the tests must run from a build output below the directory that holds BladeDuel.sln. A
 * further theory pins how AppOptions.TryParse treats a bare double dash, a leading @ and joined
 * short options.
 */
using System.Text.RegularExpressions;
using App;
using Xunit;

namespace BladeDuel.Tests.AppEntry;

public class CommandLineDefinitionTests
{
    [Fact]
    public void Readme_table_and_help_list_the_same_options()
    {
        var help = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--help" }, help, new StringWriter(), _ => null));
        // Option rows of the help: "  -h, --help   text" or "  --frames <N>   text".
        var inHelp = help.ToString().Split('\n')
            .Select(line => Regex.Match(line, @"^  ((?:-{1,2}[a-z][a-z-]*(?:, )?)+)"))
            .Where(m => m.Success)
            .SelectMany(m => m.Groups[1].Value.Split(", "))
            .ToHashSet();

        var inReadme = ReadmeOptionNames(File.ReadAllText(Path.Combine(RepoRoot(), "README.md")));

        // Without this, patterns that match nothing on both sides would compare as equal.
        Assert.NotEmpty(inHelp);
        Assert.Equal(inReadme.Order(), inHelp.Order());
    }

    [Fact]
    public void Version_prints_the_one_version_of_the_build_and_exits_zero()
    {
        var props = File.ReadAllText(Path.Combine(RepoRoot(), "Directory.Build.props"));
        // A pattern that finds nothing gives an empty group instead of an exception, which the
        // next check catches.
        string version = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.NotEqual("", version);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--version" }, stdout, stderr, _ => null));
        Assert.Equal($"blade-duel {version}", stdout.ToString().Trim());
        Assert.Equal("", stderr.ToString());
    }

    [Theory]
    [InlineData(new[] { "--" }, true, "")]
    [InlineData(new[] { "--headless", "--" }, true, "")]
    [InlineData(new[] { "--", "--headless" }, false, "Unexpected argument '--headless'")]
    [InlineData(new[] { "@args.txt" }, false, "Unexpected argument '@args.txt'")]
    [InlineData(new[] { "--data-dir", "@saves" }, true, "")]
    [InlineData(new[] { "--version=2" }, false, "--version takes no value.")]
    [InlineData(new[] { "-hh" }, false, "Unknown option '-hh'")]
    public void Double_dash_ends_the_options_and_nothing_else_is_special(string[] args, bool ok, string message)
    {
        Assert.Equal(ok, AppOptions.TryParse(args, out var options, out var error));
        Assert.Contains(message, error);
        if (ok && args.Contains("--headless")) Assert.True(options.Headless);
        if (args is ["--data-dir", var dir]) Assert.Equal(dir, options.DataDir);
    }

    /// <summary>The options named in the first column of README's option table.</summary>
    private static HashSet<string> ReadmeOptionNames(string readme)
    {
        int start = readme.IndexOf("## Command-line options", StringComparison.Ordinal);
        Assert.True(start >= 0, "README has no Command-line options section");
        // The section runs to the next second-level heading, or to the end of the text when it is
        // the last one.
        int end = readme.IndexOf("\n## ", start + 3, StringComparison.Ordinal);
        var section = readme[start..(end < 0 ? readme.Length : end)];
        // A row starts with a pipe, so index 1 of the split is the first column. There a name
        // counts where it directly follows a backtick, and a value placeholder after it is left
        // out.
        return section.Split('\n')
            .Where(line => line.StartsWith("| `-", StringComparison.Ordinal))
            .SelectMany(line => Regex.Matches(line.Split('|')[1], @"`(-{1,2}[a-z][a-z-]*)").Select(m => m.Groups[1].Value))
            .ToHashSet();
    }

    internal static string RepoRoot()
    {
        // Climbs from the test binaries to the directory with the solution file; Parent is null at
        // the root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BladeDuel.sln"))) return dir.FullName;
        throw new InvalidOperationException("The tests run outside the repository.");
    }
}
