using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Numerics;

namespace GameClient.CommandLines;

/// <summary>
/// What every command line of this repository does alike: "--help" on each command, response files ("@file"), and a
/// command line it cannot read answered with one line "NAME: reason (see NAME --help)" on standard error and the
/// program's exit code for wrong usage, never with the parser's whole help text or a type name of the framework.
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
            Console.Error.WriteLine($"{name}: {error.Message.TrimEnd('.')} (see {name} --help)");
            return usageExit;
        }
        return result.Invoke();
    }

    /// <summary>An option whose value is a whole number from <paramref name="min"/> up, in plain decimal digits.</summary>
    public static Option<T> WholeNumber<T>(string name, string? description, T fallback, T min)
        where T : IBinaryInteger<T>, IMinMaxValue<T>
    {
        return new Option<T>(name)
        {
            Description = description,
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
