using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Reflection;

namespace App;

/// <summary>Parses one value of an option; on failure <paramref name="error"/> is the one-line message.</summary>
internal delegate bool TextParser<T>(string text, out T value, out string error);

/// <summary>
/// The house style of our command lines on top of System.CommandLine: flags take no value, every option is given
/// at most once, a bad line is one sentence, there are no response files or bundled short options, and "--" ends
/// the options. The help text is written from the same definitions.
/// </summary>
internal static class CommandLineKit
{
    private static readonly ParserConfiguration Parsing = new()
    {
        // "@file" is a plain value to us (a path may start with @), and "-ab" is not "-a -b".
        ResponseFileTokenReplacer = null,
        EnablePosixBundling = false,
    };

    /// <summary>The version set once for every project (the part before any "+commit").</summary>
    public static string Version(Assembly assembly)
    {
        string v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? assembly.GetName().Version?.ToString() ?? "0";
        int plus = v.IndexOf('+');
        return plus < 0 ? v : v[..plus];
    }

    /// <summary>A switch: present or not; "--name=value" is refused.</summary>
    public static Option<bool> Flag(string name, string description, params string[] aliases) =>
        new(name, aliases) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>An option with one value, checked by <paramref name="parse"/>.</summary>
    public static Option<T> Valued<T>(string name, string helpName, string description, TextParser<T> parse)
    {
        var option = new Option<T>(name) { HelpName = helpName, Description = description, Arity = ArgumentArity.ExactlyOne };
        option.CustomParser = result =>
        {
            // Also asked for options that were not given (no tokens): those have no value, and are no fault.
            if (result.Tokens.Count == 0) return default!;
            string text = result.Tokens[^1].Value;
            // "--data-dir --foo" lacks its value rather than naming a directory "--foo".
            if (text.StartsWith("--", StringComparison.Ordinal))
            {
                result.AddError($"{name} needs a value.");
                return default!;
            }
            if (parse(text, out var value, out var error)) return value;
            result.AddError(error);
            return default!;
        };
        return option;
    }

    /// <summary>Parses <paramref name="args"/> against <paramref name="command"/>; null when the line is good, else
    /// the first fault as one sentence.</summary>
    public static string? Parse(Command command, IReadOnlyList<string> args, out ParseResult result)
    {
        result = command.Parse(args, Parsing);
        // A flag written with a value would otherwise read as a stray argument.
        foreach (var arg in args)
        {
            if (arg == "--") break;
            int eq = arg.IndexOf('=');
            if (!arg.StartsWith("--", StringComparison.Ordinal) || eq <= 2) continue;
            string name = arg[..eq];
            if (Find(command, name) is { Arity.MaximumNumberOfValues: 0 } flag)
                return $"{flag.Name} takes no value.";
        }
        // A second value would silently win over the first; say so instead.
        foreach (var token in result.Tokens)
        {
            if (token.Type == TokenType.DoubleDash) break;
            if (token.Type == TokenType.Option && Find(command, token.Value) is { } option
                && result.GetResult(option) is OptionResult { IdentifierTokenCount: > 1 })
                return $"{option.Name} was given twice; give it once.";
        }
        if (result.UnmatchedTokens.Count > 0)
        {
            string stray = result.UnmatchedTokens[0];
            bool afterDoubleDash = result.Tokens.Any(t => t.Type == TokenType.DoubleDash);
            return stray.StartsWith('-') && !afterDoubleDash
                ? $"Unknown option '{stray}'; see --help."
                : $"Unexpected argument '{stray}'; see --help.";
        }
        foreach (var error in result.Errors)
        {
            // The library's own words for a missing value, in ours.
            var option = error.SymbolResult switch
            {
                OptionResult o => o,
                ArgumentResult { Parent: OptionResult o } => o,
                _ => null,
            };
            if (option is not null && option.Tokens.Count == 0) return $"{option.Option.Name} needs a value.";
            return error.Message;
        }
        return null;
    }

    /// <summary>The help option ("--help", "-h"), whose action writes the help built from the definitions.</summary>
    public static HelpOption Help(string description, int width = 110)
    {
        var help = new HelpOption("--help", "-h") { Description = description };
        if (help.Action is HelpAction action) action.MaxWidth = width;
        return help;
    }

    /// <summary>Writes the help of <paramref name="command"/> (which holds a <see cref="HelpOption"/>).</summary>
    public static void WriteHelp(Command command, TextWriter output)
    {
        var help = command.Options.OfType<HelpOption>().First();
        command.Parse(new[] { help.Name }, Parsing).Invoke(new InvocationConfiguration { Output = output, Error = output });
    }

    private static Option? Find(Command command, string name) =>
        command.Options.FirstOrDefault(o => o.Name == name || o.Aliases.Contains(name));
}
