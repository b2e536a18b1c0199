using System.Collections;

namespace GameClient.CodeHotUpdate;

public static partial class CodeHotUpdateManager
{
    /// <summary>
    /// Fetches the version that the code server publishes now and stores it in the code cache for the next
    /// launch. <paramref name="completed"/> receives the prepared version's code hash, or null. For the
    /// downloaded game, after start-up; run one at a time.
    /// </summary>
    public static IEnumerator PrepareNextLaunch(string codeRoot, Action<string?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        return PrepareNextLaunchRoutine(codeRoot, completed);
    }

    private static IEnumerator PrepareNextLaunchRoutine(string codeRoot, Action<string?> completed)
    {
        if (s_Config is null || string.IsNullOrEmpty(codeRoot))
        {
            completed(null);
            yield break;
        }
        s_Config.remoteRoot = codeRoot;
        var candidates = new List<Candidate>();
        yield return FetchRemote(candidates, null);
        var prepared = candidates.FirstOrDefault(c => c.remote && (c.persisted || (s_ActiveIsEmbedded && c.manifest.dll!.sha256 == s_ActiveHash)));
        completed(prepared?.manifest.dll!.sha256);
    }
}
