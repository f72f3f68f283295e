using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kelvro.App.Events;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI;

namespace Kelvro.Benchmarks;

/// <summary>
/// The event leaderboard sheet's rows on a headless world: building N rows into an empty sheet, and destroying N rows
/// and building them again (a tab switch). Both should grow linearly with N; target at 10,000 rows: 300 ms each.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class LeaderboardRowsBenchmark
{
    private HeadlessHost _host = null!;
    private PopupLeaderBoardController _board = null!;
    private List<LeaderboardUser> _users = null!;

    [Params(10, 100, 1_000, 10_000)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var sheet = LeaderboardSheetView.Build("LeaderBoardSheet", UiKit.Node("Sheets", canvas.Transform).Transform);
        _board = sheet.GameObject.GetComponentInChildren<PopupLeaderBoardController>(includeInactive: true)!;
        _users = Enumerable.Range(1, Rows).Select(i => new LeaderboardUser { order = i, userId = "visitor" + i }).ToList();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup(Target = nameof(Build))]
    public void Empty()
    {
        _board.users = new List<LeaderboardUser>();
        _board.UpdateLeaderboard();
    }

    [IterationSetup(Target = nameof(DestroyAndRebuild))]
    public void Filled()
    {
        _board.users = new List<LeaderboardUser>(_users);
        _board.UpdateLeaderboard();
    }

    [Benchmark]
    public void Build()
    {
        _board.users = new List<LeaderboardUser>(_users);
        _board.UpdateLeaderboard();
    }

    [Benchmark]
    public void DestroyAndRebuild()
    {
        _board.users = new List<LeaderboardUser>(_users);
        _board.UpdateLeaderboard();
    }
}
