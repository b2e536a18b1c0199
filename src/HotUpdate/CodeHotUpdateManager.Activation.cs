using System.Reflection;
using Engine;

namespace GameClient.CodeHotUpdate;

// Hand-over of supplementary metadata to the runtime, and the call of the loaded code's entry.
public static partial class CodeHotUpdateManager
{
    // Never raises: code that lacks some metadata may still run, so the start-up always goes on to the code.
    internal static void LoadAotMetadata(List<byte[]> payloads, List<string> names)
    {
        ArgumentNullException.ThrowIfNull(payloads);
        ArgumentNullException.ThrowIfNull(names);
        for (var i = 0; i < payloads.Count; i++)
        {
            var name = i < names.Count ? names[i] : "";
            try
            {
                var result = CodeRuntime.LoadSupplementaryMetadata(payloads[i], MetadataMode.Superset);
                if (result != MetadataLoadResult.Loaded)
                    Log.Warning(LogTag + "AOT 补充元数据返回 " + result + "：" + name + "；继续尝试业务代码。");
            }
            catch (Exception ex)
            {
                Log.Warning(LogTag + "AOT 补充元数据异常，继续尝试业务代码：" + name + " / " + ex.Message);
            }
        }
    }

    // Errors of the lookup, the constructor and OnLoad reach the caller as they were raised.
    internal static void Activate(Assembly assembly, string version)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var type = CodeRuntime.GetType(assembly, CodePackage.EntryType);
        if (CodeRuntime.CreateInstance(type) is ICodeHotUpdateEntry entry)
        {
            var context = new CodeHotUpdateContext(PlatformName, App.Version, version, App.WritableDataPath, text => Log.Info(text));
            if (entry.OnLoad(context))
            {
                ActiveVersion = version;
                return;
            }
        }
        throw new InvalidOperationException("C# 热更入口未成功初始化。");
    }
}
