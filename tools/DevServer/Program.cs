/*
 * Turns the command line into a running development server and keeps the process alive until it is
 * cancelled. Main declares the options, and the root command's action reads them into a
 * ServerOptions, starts UpdateServer and reports the bound address. It then waits on the
 * cancellation token, disposes the server and returns the exit code. Startup must finish before
 * the address is printed or written, because it comes from the started server.
 */
using System.CommandLine;
using GameClient.CommandLines;

namespace DevServer;

/// <summary>devserver --code-root DIR [--content-root DIR]... [--port N] [--api-path PATH] [--throttle N] [--fault NAME]... [--address-file FILE] [--quiet]</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var port = CommandLines.WholeNumber("--port", "Port on 127.0.0.1; 0 picks a free one.", 0, 0);
        var codeRoot = new Option<string>("--code-root") { Description = "The code root folder (output of `code publish`), served at /code/.", Required = true, HelpName = "DIR" };
        var contentRoots = new Option<string[]>("--content-root") { Description = "A content root folder (the \"content\" output of `content build`), served at /content/0/, /content/1/, ... (repeatable).", HelpName = "DIR" };
        var apiPath = new Option<string>("--api-path") { Description = "The path where the update API answers.", DefaultValueFactory = _ => "/api/update", HelpName = "PATH" };
        var throttle = CommandLines.WholeNumber("--throttle", "Bytes per second for code files and bundles; 0 = full speed.", 0L, 0L);
        // The help text is built from Faults.Known, so a fault added there is listed here without
        // a second edit.
        var faults = new Option<string[]>("--fault")
        {
            Description = "Misbehave on purpose (repeatable); a name ending in \"-once\" fires on the first matching request only:\n"
                + string.Join("\n", Faults.Known.Select(f => $"  {f.Key}: {f.Value}")),
            HelpName = "NAME",
        };
        var addressFile = new Option<string?>("--address-file") { Description = "Write the bound address (http://127.0.0.1:PORT) into this file once listening.", HelpName = "FILE" };
        var quiet = new Option<bool>("--quiet") { Description = "Do not print each request." };
        var root = new RootCommand("""
            Development update server for the game client, on 127.0.0.1 only. It prints one line per answer (moment,
            request, status, body bytes, duration) unless --quiet. Exit codes: 0 stopped (Ctrl+C or SIGTERM); 2 an
            option is wrong or a root cannot be served (one line starting with "devserver: " says why).
            """)
        {
            port, codeRoot, contentRoots, apiPath, throttle, faults, addressFile, quiet,
        };
        root.SetAction(async (result, cancel) =>
        {
            // Declared outside the try so that the catch covers startup alone; an IOException from
            // writing the address file later is not turned into exit code 2 here.
            UpdateServer server;
            try
            {
                server = await UpdateServer.StartAsync(new ServerOptions
                {
                    Port = result.GetValue(port),
                    CodeRoot = result.GetValue(codeRoot)!,
                    ContentRoots = result.GetValue(contentRoots) ?? [],
                    ApiPath = result.GetValue(apiPath)!,
                    Throttle = result.GetValue(throttle),
                    Faults = result.GetValue(faults) ?? [],
                }, result.GetValue(quiet) ? null : Console.Out);
            }
            catch (Exception ex) when (ex is ArgumentException or IOException)
            {
                Console.Error.WriteLine("devserver: " + ex.Message);
                return 2;
            }
            await using (server)
            {
                Console.Out.WriteLine("devserver: listening on " + server.BaseAddress);
                if (result.GetValue(addressFile) is { } file)
                {
                    // A reader polling for the file must not see it half written: with "addr.txt"
                    // the text goes to "addr.txt.tmp" in the same folder, then takes the final
                    // name in one move.
                    var temporary = file + ".tmp";
                    // Not cancellable, so a stop during the write still leaves a complete file;
                    // the wait below then ends at once.
                    await File.WriteAllTextAsync(temporary, server.BaseAddress + "\n", CancellationToken.None);
                    File.Move(temporary, file, overwrite: true);
                }
                try
                {
                    // Ends only by cancellation, which is the normal way to stop, hence the empty
                    // catch and exit code 0.
                    await Task.Delay(Timeout.Infinite, cancel);
                }
                catch (OperationCanceledException)
                {
                }
                Console.Out.WriteLine("devserver: stopped");
            }
            return 0;
        });
        // The 2 matches what the action returns for a failed start and what the help text promises
        // for a wrong option.
        return CommandLines.Run(root, args, "devserver", 2);
    }
}
