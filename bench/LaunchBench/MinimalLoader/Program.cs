using System.Reflection;
using GameClient;
using GameClient.CodeHotUpdate;

// MinimalLoader ASSEMBLY: loads the assembly from its bytes and calls its entry, nothing else.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: MinimalLoader ASSEMBLY");
    return 2;
}
var assembly = Assembly.Load(File.ReadAllBytes(args[0]));
var entry = (ICodeHotUpdateEntry)Activator.CreateInstance(assembly.GetType(CodePackage.EntryType, throwOnError: true)!)!;
return entry.OnLoad(new CodeHotUpdateContext("linux", "1.0.0", "1", Path.GetTempPath(), Console.WriteLine)) ? 0 : 1;
