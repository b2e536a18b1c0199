using System.Collections;
using System.Text;
using Engine;

namespace GameClient.CodeHotUpdate;

// The diagnostic validator module: loaded from the package only, asked about what the code server sends, and
// only ever listened to. Nothing it does or reports changes the update.
public static partial class CodeHotUpdateManager
{
    internal const string ValidatorTypeName = "GameClient.CodeHotUpdate.Validation.CodeUpdateValidator";
    internal const string InspectMethodName = "Inspect";

    internal static IEnumerator LoadValidationModule()
    {
        byte[]? module = null;
        string? error = null;
        yield return ReadBytes(Streaming(PlayerBuildFiles.Code.ValidatorModule), long.MaxValue, 10, bytes => module = bytes, text => error = text, null);
        if (module is null)
        {
            Log.Warning(LogTag + "校验模块不可用，继续更新：" + error);
            yield break;
        }
        try
        {
            var assembly = CodeRuntime.LoadAssembly(module);
            var type = CodeRuntime.FindType(assembly, ValidatorTypeName);
            s_ValidationInspector = type is null ? null : CodeRuntime.FindStaticMethod(type, InspectMethodName);
            if (s_ValidationInspector is not null)
                Log.Info(LogTag + "已加载可热更C#校验模块；诊断不拦截更新");
        }
        catch (Exception ex)
        {
            Log.Warning(LogTag + "校验模块加载提示，继续更新：" + ex.Message);
        }
    }

    // Phase "manifest" with the server's manifest bytes and no content, phase "file" with the accepted code.
    internal static void InspectUpdate(string phase, byte[]? manifest, byte[]? content)
    {
        var inspector = s_ValidationInspector;
        if (inspector is null || manifest is null)
            return;
        try
        {
            var report = CodeRuntime.InvokeStatic(inspector, phase, Encoding.UTF8.GetString(manifest), content, s_Config?.publicKeyXml, PlatformName);
            if (report is string text && text.Length > 0)
                Log.Warning(LogTag + "可热更C#校验记录（不拦截）：" + text);
        }
        catch (Exception ex)
        {
            Log.Warning(LogTag + "可热更C#校验异常，继续更新：" + ex.Message);
        }
    }
}
