using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;

namespace GameClient.CommandLines;

/// <summary>
/// What every command line of this repository does alike: "--help" on each command, response files ("@file"), and a
/// command line it cannot read answered with one line "NAME: reason (see NAME COMMAND --help)" on standard error,
/// naming the (sub)command whose help lists what it takes, and the program's exit code for wrong usage, never with
/// the parser's whole help text or a type name of the framework. Values are shown in help as upper-case
/// placeholders: &lt;FILE&gt;, &lt;DIR&gt;, &lt;URL&gt;, &lt;N&gt; and the like.
/// </summary>
internal static class CommandLines
{
    public static int Run(RootCommand root, string[] args, string name, int usageExit)
    {
        var result = root.Parse(args);
        // "--help" wins over the errors of an incomplete command line, as the parser has it.
        if (result.Errors.Count > 0 && result.Action is ParseErrorAction)
        {
            // A word it does not know says more than what is missing because of it.
            var error = result.Errors.FirstOrDefault(e => result.UnmatchedTokens.Any(t => e.Message.Contains($"'{t}'", StringComparison.Ordinal)))
                ?? result.Errors[0];
            Console.Error.WriteLine($"{name}: {error.Message.TrimEnd('.')} (see {HelpCommand(result, name)} --help)");
            return usageExit;
        }
        return result.Invoke();
    }

    /// <summary>The command line that names the command the parser stopped in: "publisher code publish".</summary>
    private static string HelpCommand(ParseResult result, string name)
    {
        var words = new List<string>();
        for (var command = result.CommandResult; command.Parent is CommandResult parent; command = parent)
            words.Insert(0, command.Command.Name);
        words.Insert(0, name);
        return string.Join(' ', words);
    }

    /// <summary>
    /// An option whose value is a whole number from <paramref name="min"/> up, in plain decimal digits, shown in help
    /// as &lt;N&gt;.
    /// </summary>
    public static Option<T> WholeNumber<T>(string name, string? description, T fallback, T min)
        where T : IBinaryInteger<T>, IMinMaxValue<T>
    {
        return new Option<T>(name)
        {
            Description = description,
            HelpName = "N",
            DefaultValueFactory = _ => fallback,
            CustomParser = result =>
            {
                var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
                if (T.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min)
                    return value;
                result.AddError($"{name} needs a whole number from {min} to {T.MaxValue}, not \"{text}\".");
                return fallback;
            },
        };
    }
}
