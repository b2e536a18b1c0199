using System.Diagnostics;

namespace Publisher.Tests;

/// <summary>Runs the publisher's command line, in-process or as its own process, with its standard output and error captured.</summary>
internal static class Cli
{
    private static readonly object s_console = new();

    public static (int Exit, string Output, string Error) Run(params string[] args)
    {
        lock (s_console)
        {
            var (output, error) = (new StringWriter(), new StringWriter());
            var (oldOut, oldError) = (Console.Out, Console.Error);
            Console.SetOut(output);
            Console.SetError(error);
            try
            {
                var exit = Program.Main(args);
                return (exit, output.ToString(), error.ToString());
            }
            finally
            {
                Console.SetOut(oldOut);
                Console.SetError(oldError);
            }
        }
    }

    /// <summary>
    /// Starts "dotnet Publisher.dll ARGS" as a team runs it from a terminal, with standard output and error redirected.
    /// A test run started in the background (a CI job, a script's "&amp;") inherits SIGINT ignored, and the runtime then
    /// keeps it ignored, as a shell's background job should; from a terminal, Ctrl+C reaches the publisher. env puts
    /// SIGINT back to its default before the publisher starts, so that it meets Ctrl+C as a team's does.
    /// </summary>
    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("env", ["--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, "Publisher.dll"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return Process.Start(info)!;
    }

    /// <summary>Runs the publisher as its own process to its end.</summary>
    public static (int Exit, string Output, string Error) RunProcess(params string[] args)
    {
        using var process = Start(args);
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, error.Result);
    }

    /// <summary>A refusal: exit code 2, nothing on standard output, and one line that names the file and the reason.</summary>
    public static void AssertRefused((int Exit, string Output, string Error) run, string file, string reason)
    {
        Assert.Equal(Program.ExitFailed, run.Exit);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("publisher: ", line);
        Assert.Contains(file, line);
        Assert.Contains(reason, line);
        Assert.Empty(run.Output);
    }
}

/// <summary>A temp folder for one test, with a key pair made once per test run.</summary>
internal sealed class Scratch : IDisposable
{
    private static readonly Lazy<(string Private, string Public)> s_keys = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("publisher-keys-").FullName;
        var pair = (System.IO.Path.Combine(folder, "private.xml"), System.IO.Path.Combine(folder, "public.xml"));
        Keys.New(pair.Item1, pair.Item2);
        return pair;
    });

    public string Root { get; } = Directory.CreateTempSubdirectory("publisher-").FullName;

    public string PrivateKey => s_keys.Value.Private;

    public string PublicKey => s_keys.Value.Public;

    public string Path(string relative) => System.IO.Path.Combine(Root, relative);

    /// <summary>A file of that many pseudo-random bytes (the seed picks the content).</summary>
    public string Bytes(string relative, int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return Write(relative, bytes);
    }

    /// <summary>A file with that text, or those bytes.</summary>
    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var path = Path(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string[] Files() => Directory.GetFiles(Root, "*", SearchOption.AllDirectories);

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>The entry fixtures that the build copies to "fixtures/" beside the tests.</summary>
internal static class FixtureAssemblies
{
    private static readonly string[] s_entries = ["Fixture.Entry.Ready", "Fixture.Entry.Upgrade", "Fixture.Entry.Declines"];

    public static string Path(string name)
    {
        var path = System.IO.Path.Combine(AppContext.BaseDirectory, "fixtures", name + ".dll");
        if (!File.Exists(path))
            throw new FileNotFoundException("Fixture assembly missing; build the test project.", path);
        return path;
    }

    /// <summary>One of several different assemblies that players could start.</summary>
    public static string Entry(int which = 0) => Path(s_entries[which]);
}
