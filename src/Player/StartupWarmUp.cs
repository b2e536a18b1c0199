using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Engine;

namespace Player;

/// <summary>
/// Pays one-time costs of the launch on a background thread while the main thread reads the build and starts the
/// serializer: loading the player's assemblies, the reflection scan for start-up methods, and the first use of the
/// web client and of the hashing and signature library. It changes nothing that the main thread then does: every
/// step repeats there in its own order, finding the work done. Failures are left for the main thread to meet and
/// report.
/// </summary>
internal static class StartupWarmUp
{
    public static void Begin(string buildFolder)
    {
        var thread = new Thread(() => Run(buildFolder)) { IsBackground = true, Name = "start-up warm-up" };
        thread.Start();
    }

    private static void Run(string buildFolder)
    {
        try
        {
            var engine = typeof(EarliestStartup).Assembly.GetName().Name;
            var usesEngine = new List<Assembly>();
            foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll").Concat(Directory.EnumerateFiles(buildFolder, "*.dll")))
            {
                if (TryLoad(file) is { } assembly
                    && (assembly.GetName().Name == engine || assembly.GetReferencedAssemblies().Any(r => r.Name == engine)))
                    usesEngine.Add(assembly);
            }
            EarliestStartup.Find(usesEngine);
            RuntimeHelpers.RunClassConstructor(typeof(WebRequest).TypeHandle);
            SHA256.HashData(ReadOnlySpan<byte>.Empty);
            using var rsa = RSA.Create();
        }
        catch (Exception)
        {
            // Nothing may escape a background thread, and whatever failed here fails again on the main thread,
            // which reports it where it belongs (the log file is not open yet).
        }
    }

    private static Assembly? TryLoad(string file)
    {
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(AssemblyName.GetAssemblyName(file));
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null; // a native library, or one that the main thread loads by its path
        }
    }
}
