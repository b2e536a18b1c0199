namespace Publisher.Tests;

/// <summary>The command line itself: a wrong one is a user error like any other, and long ones can live in files.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("publisher: --version needs a whole number from 0 to 9223372036854775807, not \"x\" (see publisher --help)", "code", "publish", "--assembly", "a.dll", "--code-root", "code", "--version", "x")]
    [InlineData("publisher: --version needs a whole number from 0 to 9223372036854775807, not \"-2\" (see publisher --help)", "code", "publish", "--assembly", "a.dll", "--code-root", "code", "--version", "-2")]
    [InlineData("publisher: --client-version needs a whole number from 0 to 2147483647, not \"1.5\" (see publisher --help)", "content", "build", "--input", "i", "--out", "o", "--resource-version", "1.0.0.1", "--client-version", "1.5")]
    [InlineData("publisher: Option '--code-root' is required (see publisher --help)", "code", "publish", "--assembly", "a.dll")]
    [InlineData("publisher: Required argument missing for option: '--assembly' (see publisher --help)", "code", "publish", "--code-root", "code", "--assembly")]
    [InlineData("publisher: Unrecognized command or argument 'sign' (see publisher --help)", "sign")]
    [InlineData("publisher: Required command was not provided (see publisher --help)")]
    public void WrongCommandLine_IsOneLineAndExitTwo(string message, params string[] args)
    {
        var (exit, output, error) = Cli.Run(args);

        Assert.Equal(Program.ExitFailed, exit);
        Assert.Equal(message + "\n", error);
        Assert.DoesNotContain("System.", error);
        Assert.Empty(output);
    }

    [Fact]
    public void ResponseFile_StandsForTheArgumentsInIt()
    {
        using var scratch = new Scratch();
        var assembly = FixtureAssemblies.Entry();
        File.WriteAllText(scratch.Path("publish.rsp"), $"""
            # the game's usual publication
            --assembly {assembly}
            --code-root {scratch.Path("code")}
            --key {scratch.PrivateKey}
            """);

        var (exit, output, error) = Cli.Run("code", "publish", "@" + scratch.Path("publish.rsp"), "--version", "3");

        Assert.True(exit == 0, error);
        Assert.StartsWith("published code version 3:", output);
    }

    [Fact]
    public void Help_OfEachCommand_ListsItsOptions()
    {
        foreach (var (command, option) in new[] { ("keys new", "--private"), ("code publish", "--assembly"), ("content build", "--resource-version"), ("package build", "--baseline"), ("api build", "--code-root-url") })
        {
            var (exit, output, error) = Cli.Run([.. command.Split(' '), "--help"]);
            Assert.True(exit == 0, command + ": " + error);
            Assert.Contains(option, output);
        }
    }
}
