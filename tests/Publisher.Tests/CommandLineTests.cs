/*
 * Checks how the publisher treats its arguments before any command does its work. Wrong command
 * lines must end in one exact line on standard error, a response file must stand in for typed
 * arguments, and the help of each listed command must follow one layout. The runs go through
 * Cli.Run in-process, and the help test reads the printed text line by line, so a new option is
 * covered without a change here.
 */
namespace Publisher.Tests;

/// <summary>The command line itself: a wrong one is a user error like any other, and long ones can live in files.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// The first string of each row is the expected message and the rest become the arguments. The
    /// last row has none, which covers a bare "publisher". The help named in brackets is that of
    /// the deepest command recognised: "code sign" points to "publisher code --help", but "sign" to
    /// "publisher --help".
    /// </summary>
    [Theory]
    [InlineData("publisher: --version needs a whole number from 0 to 9223372036854775807, not \"x\" (see publisher code publish --help)", "code", "publish", "--assembly", "a.dll", "--code-root", "code", "--version", "x")]
    [InlineData("publisher: --version needs a whole number from 0 to 9223372036854775807, not \"-2\" (see publisher code publish --help)", "code", "publish", "--assembly", "a.dll", "--code-root", "code", "--version", "-2")]
    [InlineData("publisher: --client-version needs a whole number from 0 to 2147483647, not \"1.5\" (see publisher content build --help)", "content", "build", "--input", "i", "--out", "o", "--resource-version", "1.0.0.1", "--client-version", "1.5")]
    [InlineData("publisher: Option '--code-root' is required (see publisher code publish --help)", "code", "publish", "--assembly", "a.dll")]
    [InlineData("publisher: Required argument missing for option: '--assembly' (see publisher code publish --help)", "code", "publish", "--code-root", "code", "--assembly")]
    [InlineData("publisher: Unrecognized command or argument 'sign' (see publisher --help)", "sign")]
    [InlineData("publisher: Unrecognized command or argument 'sign' (see publisher code --help)", "code", "sign")]
    [InlineData("publisher: Required command was not provided (see publisher code --help)", "code")]
    [InlineData("publisher: Required command was not provided (see publisher --help)")]
    public void WrongCommandLine_IsOneLineAndExitTwo(string message, params string[] args)
    {
        var (exit, output, error) = Cli.Run(args);

        Assert.Equal(Program.ExitFailed, exit);
        // Equality with a single newline at the end rules out usage text or a stack trace after
        // the message.
        Assert.Equal(message + "\n", error);
        Assert.DoesNotContain("System.", error);
        Assert.Empty(output);
    }

    [Fact]
    public void ResponseFile_StandsForTheArgumentsInIt()
    {
        using var scratch = new Scratch();
        var assembly = FixtureAssemblies.Entry();
        // The file holds a comment line and three options, one to a line, which the parser must
        // skip and split respectively.
        File.WriteAllText(scratch.Path("publish.rsp"), $"""
            # the game's usual publication
            --assembly {assembly}
            --code-root {scratch.Path("code")}
            --key {scratch.PrivateKey}
            """);

        // --version stays outside the file, which shows that arguments from the file and from the
        // command line are combined.
        var (exit, output, error) = Cli.Run("code", "publish", "@" + scratch.Path("publish.rsp"), "--version", "3");

        Assert.True(exit == 0, error);
        Assert.StartsWith("published code version 3:", output);
    }

    // Every option of every command says what it is for, and its value has an upper-case placeholder: <FILE>, <DIR>, <URL>, <N>, ...
    [Theory]
    [InlineData("keys new", "--private <FILE>")]
    [InlineData("code publish", "--assembly <FILE>")]
    [InlineData("content build", "--resource-version <A.B.C.D>")]
    [InlineData("package build", "--baseline-version <N>")]
    [InlineData("api build", "--code-root-url <URL>")]
    public void Help_OfEachCommand_DescribesEveryOptionWithOnePlaceholderStyle(string command, string example)
    {
        var (exit, output, error) = Cli.Run([.. command.Split(' '), "--help"]);

        Assert.True(exit == 0, command + ": " + error);
        Assert.Contains(example, output);
        // Takes the lines after the "Options:" heading up to the first empty one. A missing
        // heading makes IndexOf return -1, and the slice then throws, so the test fails rather
        // than passing over nothing.
        var options = output[output.IndexOf("Options:", StringComparison.Ordinal)..].Split('\n').Skip(1).TakeWhile(l => l.Length > 0).ToList();
        Assert.NotEmpty(options);
        foreach (var line in options)
        {
            // For a line such as "  --private <FILE> (REQUIRED)  Some text", group 1 is
            // "--private", group 4 is "FILE" and group 6 is "Some text". At least two spaces must
            // come before the description, and a line wrapped onto a second row would not match.
            var option = System.Text.RegularExpressions.Regex.Match(line, @"^  (-\S+(, -\S+)*)( <([^>]*)>)?( \(REQUIRED\))?  +(\S.*)$");
            Assert.True(option.Success, $"{command}: an option without a description: \"{line}\"");
            // Switches take no value and have no placeholder, so the check of its style applies
            // only when one was matched.
            if (option.Groups[4].Success)
                Assert.Matches(@"^[A-Z][A-Z.:\[\]]*$", option.Groups[4].Value);
            // A default value alone would satisfy the pattern as a description, so it is ruled out
            // here.
            Assert.DoesNotMatch(@"^\[default: [^\]]*\]$", option.Groups[6].Value);
        }
    }
}
