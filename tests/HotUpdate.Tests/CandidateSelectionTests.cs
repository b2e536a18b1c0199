/*
 * Checks how one candidate is picked from a list that is built in memory, without folders or a
 * launch. A remote candidate wins over any rank; otherwise the highest acceptedOrder wins, and the
 * earlier entry wins a tie. Callers therefore decide ties through the order in which they fill the
 * list.
 */
using GameClient.CodeHotUpdate;
using Candidate = GameClient.CodeHotUpdate.CodeHotUpdateManager.Candidate;

namespace HotUpdate.Tests;

public sealed class CandidateSelectionTests
{
    /// <summary>
    /// The name goes into the manifest's platform field merely as a label for telling candidates
    /// apart; the assertions compare object identity.
    /// </summary>
    private static Candidate Make(string name, long order, bool remote = false, bool embedded = false) =>
        new() { manifest = new CodeManifest { platform = name }, acceptedOrder = order, remote = remote, embedded = embedded };

    [Fact]
    public void SelectCandidate_EmptyList_GivesNone()
    {
        Assert.Null(CodeHotUpdateManager.SelectCandidate(new List<Candidate>()));
    }

    [Fact]
    public void SelectCandidate_OnlyBaseline_SelectsIt()
    {
        var baseline = Make("baseline", 0, embedded: true);

        Assert.Same(baseline, CodeHotUpdateManager.SelectCandidate(new List<Candidate> { baseline }));
    }

    [Fact]
    public void SelectCandidate_RemoteBeatsAnyRank()
    {
        var pointed = Make("pointed", Candidate.TopRank);
        // Rank 5 is far below TopRank, so only the remote flag can make this one win.
        var remote = Make("remote", 5, remote: true);

        Assert.Same(remote, CodeHotUpdateManager.SelectCandidate(new List<Candidate> { Make("baseline", 0), pointed, remote }));
    }

    [Fact]
    public void SelectCandidate_EqualRanks_KeepListOrder()
    {
        var first = Make("first", 100);
        var second = Make("second", 100);

        Assert.Same(first, CodeHotUpdateManager.SelectCandidate(new List<Candidate> { Make("baseline", 0), first, second }));
    }

    [Fact]
    public void SelectCandidate_BaselineRaisedToPointerRank_WinsOverWriteTimeAndTies()
    {
        var baseline = Make("baseline", Candidate.TopRank, embedded: true);
        var written = Make("written", DateTime.UtcNow.Ticks);
        var alsoTop = Make("also pointed", Candidate.TopRank);

        // Two entries share TopRank and the baseline is listed first, so it wins the tie; the tick
        // count of the current time ranks below both.
        Assert.Same(baseline, CodeHotUpdateManager.SelectCandidate(new List<Candidate> { baseline, written, alsoTop }));
    }

    [Fact]
    public void PlatformName_IsAndroid()
    {
        Assert.Equal("Android", CodeHotUpdateManager.PlatformName);
    }
}
