using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace GameClient.Native;

/// <summary>
/// Maps the bridge's short module names to the library files that a machine really has. Our own libraries
/// ("base", "enet") load only from beside this assembly: ENet's development link is also named libenet.so, and
/// loading that instead would fail later with a confusing missing entry point. The system libraries are tried
/// under Debian's versioned names first, since machines without the -dev packages lack the unversioned links;
/// anything else goes to the runtime's default search.
/// </summary>
internal static class NativeModules
{
    private static readonly string[] s_ownModules = ["base", "enet"];

    private static readonly Dictionary<string, string[]> s_versionedNames = new(StringComparer.Ordinal)
    {
        ["zip"] = ["libzip.so.4", "libzip.so.5"],
        ["snappy"] = ["libsnappy.so.1"],
    };

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The resolver must be in place before the first binding is called, whichever it is.")]
    internal static void Register() => NativeLibrary.SetDllImportResolver(typeof(NativeModules).Assembly, Resolve);

    /// <summary>The full path of one of our own libraries beside the bridge assembly.</summary>
    internal static string OwnLibraryPath(Assembly assembly, string module)
    {
        var folder = Path.GetDirectoryName(assembly.Location);
        if (string.IsNullOrEmpty(folder))
            folder = AppContext.BaseDirectory;
        return Path.Combine(folder, "lib" + module + ".so");
    }

    private static IntPtr Resolve(string module, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (Array.IndexOf(s_ownModules, module) >= 0)
        {
            var path = OwnLibraryPath(assembly, module);
            if (!File.Exists(path))
                throw new DllNotFoundException($"Native module \"{module}\" is missing: {path} does not exist.");
            return NativeLibrary.Load(path);
        }
        if (s_versionedNames.TryGetValue(module, out var files))
        {
            foreach (var file in files)
            {
                if (NativeLibrary.TryLoad(file, out var handle))
                    return handle;
            }
        }
        return IntPtr.Zero;
    }
}
