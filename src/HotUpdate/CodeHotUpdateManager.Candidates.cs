namespace GameClient.CodeHotUpdate;

// The code versions that one start-up could load, and the rule that picks one.
public static partial class CodeHotUpdateManager
{
    /// <summary>The platform name handed to the downloaded code and to the validator.</summary>
    internal static string PlatformName => "Android";

    /// <summary>
    /// The server's version of this run first, then the larger <see cref="Candidate.acceptedOrder"/>; ties keep
    /// list order, so the baseline (always first) wins a tie. Null for an empty list.
    /// </summary>
    internal static Candidate? SelectCandidate(List<Candidate> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        // OrderBy is stable, which the tie rule relies on.
        return candidates
            .OrderByDescending(c => c.remote)
            .ThenByDescending(c => c.acceptedOrder)
            .FirstOrDefault();
    }

    /// <summary>One code version that this start-up could load.</summary>
    internal sealed class Candidate
    {
        /// <summary>Rank of the server's version of this run and of the version the cache pointer names.</summary>
        public const long TopRank = long.MaxValue;

        // Set before a candidate enters a list.
        public CodeManifest manifest = null!;
        public byte[] bytes = null!;
        public bool embedded;
        public bool remote;
        public bool persisted;
        public long acceptedOrder;
    }
}
