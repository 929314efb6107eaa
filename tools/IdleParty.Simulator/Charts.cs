/*
 * Draws three PNG line charts from a finished simulation report. Write gives each chart its file,
 * labels and the sample field to plot, and Chart groups, averages and draws. File names are taken
 * from Simulation.ChartFiles by index, so its order must match the calls in Write.
 */
using ScottPlot;

namespace IdleParty.Simulator;

/// <summary>The report's charts: one line per policy, the mean over its seeds, against simulated minutes.</summary>
public static class Charts
{
    public static void Write(SimulationReport report, string folder)
    {
        Chart(report, Path.Combine(folder, Simulation.ChartFiles[0]), "Stage", "stage", m => m.Stage);
        Chart(report, Path.Combine(folder, Simulation.ChartFiles[1]), "Gold income per minute", "log10 gold per minute", m => m.GoldIncomeLog10);
        Chart(report, Path.Combine(folder, Simulation.ChartFiles[2]), "Party power", "log10 power", m => m.PowerLog10);
    }

    private static void Chart(SimulationReport report, string path, string title, string yLabel, Func<MinuteSample, double> value)
    {
        var plot = new Plot();
        var palette = new[] { Colors.SteelBlue, Colors.OrangeRed, Colors.SeaGreen, Colors.Purple };
        var k = 0;
        foreach (var group in report.Games.GroupBy(g => g.Policy))
        {
            var games = group.ToList();
            // The curve stops at the policy's shortest game: with 60, 60 and 45 minutes n is 45,
            // so indexing below stays inside each list.
            var n = games.Min(g => g.Minutes.Count);
            if (n == 0) continue;
            var xs = Enumerable.Range(0, n).Select(i => (double)games[0].Minutes[i].Minute).ToArray();
            // For the log10 charts this averages logarithms: seeds at 2 and 4 plot as 3, which is
            // 1000, not 5050.
            var ys = Enumerable.Range(0, n).Select(i => games.Average(g => value(g.Minutes[i]))).ToArray();
            var line = plot.Add.ScatterLine(xs, ys);
            line.LegendText = $"{group.Key} ({games.Count} seeds)";
            line.Color = palette[k++ % palette.Length];
            line.LineWidth = 2;
        }
        plot.Title($"{title}, {report.Hours:0.##} h");
        plot.XLabel("simulated minute");
        plot.YLabel(yLabel);
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, 1000, 560);
    }
}
