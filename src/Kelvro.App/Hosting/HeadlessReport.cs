using Kelvro.App.UI;
using Kelvro.Engine.Hosting;

namespace Kelvro.App.Hosting;

/// <summary>Lines the headless run prints about the app's state after the run (start-up result, portals, ...).</summary>
public static class HeadlessReport
{
    private static readonly List<Func<HeadlessHost, IEnumerable<string>>> Reporters = new();

    /// <summary>Adds a reporter; subsystems register theirs at start-up.</summary>
    public static void Add(Func<HeadlessHost, IEnumerable<string>> reporter)
    {
        lock (Reporters) Reporters.Add(reporter);
    }

    public static IEnumerable<string> Lines(HeadlessHost host)
    {
        Func<HeadlessHost, IEnumerable<string>>[] all;
        lock (Reporters) all = Reporters.ToArray();
        return all.SelectMany(r => r(host)).Concat(UIControllerReport.Lines()).ToList();
    }
}
