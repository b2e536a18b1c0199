using System.Diagnostics;
using FirstPixels;

// FirstPixels [--after TEXT] -- COMMAND [ARG...]: starts COMMAND on the display named by DISPLAY (whose root
// window must be black) and watches the screen's middle row and column from its own X connection. Prints the
// milliseconds from just before the start to the first sample with a lit pixel ("first-pixels-ms N"); with
// --after, also to the first sample, after COMMAND printed a line holding TEXT, that is lit and differs from the
// first one ("after-ms N"). Then it ends COMMAND. Exit 1 when either was not seen within 60 seconds.
var split = Array.IndexOf(args, "--");
if (split is not (0 or 2) || (split == 2 && args[0] != "--after") || split == args.Length - 1)
{
    Console.Error.WriteLine("usage: FirstPixels [--after TEXT] -- COMMAND [ARG...]");
    return 2;
}
var after = split == 2 ? args[1] : null;
using var screen = Screen.Open();
var start = new ProcessStartInfo(args[split + 1]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
foreach (var arg in args[(split + 2)..])
    start.ArgumentList.Add(arg);

var clock = Stopwatch.StartNew();
var lineSeen = -1.0;
using var process = new Process { StartInfo = start };
process.OutputDataReceived += (_, e) =>
{
    if (after is not null && e.Data is not null && e.Data.Contains(after, StringComparison.Ordinal) && lineSeen < 0)
        Volatile.Write(ref lineSeen, clock.Elapsed.TotalMilliseconds);
};
process.ErrorDataReceived += (_, _) => { };
process.Start();
process.BeginOutputReadLine();
process.BeginErrorReadLine();
try
{
    var limit = TimeSpan.FromSeconds(60);
    uint[]? first = null;
    while (first is null && clock.Elapsed < limit && !process.HasExited)
    {
        var sample = screen.Sample();
        if (Screen.Lit(sample))
        {
            first = sample;
            Console.WriteLine($"first-pixels-ms {clock.Elapsed.TotalMilliseconds:F1}");
        }
        else
        {
            Thread.Sleep(1);
        }
    }
    if (first is null)
    {
        Console.Error.WriteLine("FirstPixels: no pixel was lit");
        return 1;
    }
    if (after is null)
        return 0;
    while (clock.Elapsed < limit && !process.HasExited)
    {
        if (Volatile.Read(ref lineSeen) >= 0)
        {
            var sample = screen.Sample();
            if (Screen.Lit(sample) && Screen.Differs(sample, first))
            {
                Console.WriteLine($"after-ms {clock.Elapsed.TotalMilliseconds:F1}");
                return 0;
            }
        }
        Thread.Sleep(1);
    }
    Console.Error.WriteLine($"FirstPixels: no new screen after \"{after}\"" + (lineSeen < 0 ? " (the line never came)" : ""));
    return 1;
}
finally
{
    if (!process.HasExited)
        process.Kill();
    process.WaitForExit();
}
