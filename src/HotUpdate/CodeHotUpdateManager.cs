using System.Reflection;
using Engine;

namespace GameClient.CodeHotUpdate;

// Map of the partial class, in the order of a launch (docs/architecture.md shows how it meets the rest of the launch):
//   .cs                  published state, the fields below, the engine-start reset
//   .Road.cs             Initialize: configuration, packaged manifest and baseline, local candidates, the network
//                        stage, skipping failed local versions, selection, supplementary metadata, the load step
//   .UpdateCheck.cs      network-first stage: update API, validator module, fetch
//   .ProgressiveCheck.cs progressive stage: download control, fetch into a copy, pairing; errors kept inside it
//   .Fetch.cs            the server's version: manifest check, code bytes from the cheapest source, acceptance
//   .NextLaunch.cs       PrepareNextLaunch, the same fetch for the downloaded game
//   .Cache.cs            the code cache's folder, its two write rules, the content check of code bytes
//   .CacheScan.cs        cached versions as candidates
//   .Candidates.cs       the candidate record and the selection rule
//   .Activation.cs       supplementary metadata to the runtime, the entry's call
//   .Marks.cs            pending and load-failure marks, Fail
//   .Validation.cs       the diagnostic validator module
//   .Reads.cs, .Progress.cs  package and network reads, download texts
//   .Steps.cs            blocking work inline (network-first) or on a polled pool task (local-first)
//   ContainedRoutine.cs  (a class of its own) keeps a nested routine's errors inside it
//
// Shared across files: s_Config, s_LocalFirst and s_PendingKey are set by the road's first steps and only read
// afterwards (s_Config.remoteRoot is replaced by the network stages and PrepareNextLaunch); s_ActiveHash and
// s_ActiveIsEmbedded by the load step, read by Fail and the next-launch fetch; s_PackagedCodePath by the packaged
// manifest step, read by the fetch; s_ValidationInspector by the validator module, used by the fetch's checks.
// Across threads: in local-first mode pool tasks read s_Config, s_LocalFirst and s_ValidationInspector, and the
// local candidate task writes PreparedVersion and the working list, the acceptance task its candidate list; the
// routine that started a task does nothing but poll it, and reads what it wrote only once it is done. Stored
// preferences (the marks), NetworkNotice, IsDownloading and State are touched on the main thread only.

/// <summary>
/// The code hot update: keeps the downloadable game code up to date, chooses the version to load, loads it and
/// calls its entry. Its state is process-wide; the start-up host and the downloaded code read it here.
/// </summary>
public static partial class CodeHotUpdateManager
{
    internal const string LogTag = "[CodeHotUpdate] ";

    // Shared by the start-up run's steps; set on the main thread only, except where a step says otherwise.
    internal static string? s_PendingKey;
    internal static string? s_ActiveHash;
    internal static bool s_ActiveIsEmbedded;
    internal static bool s_LocalFirst;
    internal static CodeBootstrapConfig? s_Config;
    internal static MethodInfo? s_ValidationInspector;
    // Package name of the baseline code file, from the packaged manifest; the server may name the same code otherwise.
    internal static string? s_PackagedCodePath;

    /// <summary>Where this process's code hot update stands.</summary>
    public static CodeHotUpdateState State { get; private set; }

    /// <summary>Decimal version of the loaded code, "Disabled" when the code hot update is switched off, else null.</summary>
    public static string? ActiveVersion { get; private set; }

    /// <summary>The pairing receipt that belongs to the loaded code in local-first mode, else null.</summary>
    public static PreparedContentVersion? PreparedVersion { get; private set; }

    /// <summary>Message of the error that stopped the code hot update, else null.</summary>
    public static string? LastError { get; private set; }

    /// <summary>True while a code file is being downloaded.</summary>
    public static bool IsDownloading { get; private set; }

    /// <summary>Player-facing text naming the fallback taken when an update was not used, else null.</summary>
    public static string? NetworkNotice { get; private set; }

    /// <summary>SHA-256 of the code chosen for loading, once loading has begun.</summary>
    public static string? ActiveHash => s_ActiveHash;

    /// <summary>The effective baseline id of the packaged configuration, or null while none is held.</summary>
    public static string? BaselineId => s_Config?.baselineId;

    // The local-first flag survives on purpose: every start-up run sets it before anything reads it.
    [RunBeforeFirstScene(0)]
    private static void Reset()
    {
        State = CodeHotUpdateState.NotStarted;
        IsDownloading = false;
        s_ActiveIsEmbedded = false;
        NetworkNotice = null;
        s_ActiveHash = null;
        s_PendingKey = null;
        LastError = null;
        ActiveVersion = null;
        s_Config = null;
        s_ValidationInspector = null;
        s_PackagedCodePath = null;
        PreparedVersion = null;
        CodeHotUpdateHooks.Reset();
    }
}
