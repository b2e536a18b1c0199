using System.Collections;
using Engine;

namespace GameClient.CodeHotUpdate;

public static partial class CodeHotUpdateManager
{
    private const string ApiUnavailableNotice = "更新接口暂不可用，正在使用本地已验证版本";

    /// <summary>Network-first stage: ask the update API for the code root, load the validator, fetch the server's version.</summary>
    private static IEnumerator UpdateCheck(Action<int, string>? progress, List<Candidate> candidates)
    {
        yield return UpdateEndpointResolver.Resolve();
        var answer = UpdateEndpointResolver.Current;
        if (answer is null)
        {
            NetworkNotice = ApiUnavailableNotice;
            Log.Warning("[CodeHotUpdate] " + NetworkNotice + ": " + UpdateEndpointResolver.LastError);
            yield break;
        }
        s_Config!.remoteRoot = answer.codeRoot;
        yield return LoadValidationModule();
        yield return FetchRemote(candidates, progress);
    }
}
