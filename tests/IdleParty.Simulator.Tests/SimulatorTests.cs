using System.Text.Json;
using IdleParty.Simulator;

namespace IdleParty.Simulator.Tests;

public sealed class SimulatorTests
{
    /// <summary>A minute of two seeds of both policies: the report holds a sample per game, and the charts are PNGs.</summary>
    [Fact]
    public void A_one_minute_run_of_two_seeds_writes_its_report_and_charts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "idleparty-sim-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var report = Simulation.Run(new SimulationOptions { Hours = 1 / 60.0, Seeds = 2, Out = folder, Progress = null });

            Assert.Equal(4, report.Games.Count);
            using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, Simulation.ReportFile)));
            var games = json.RootElement.GetProperty("Games").EnumerateArray().ToList();
            Assert.Equal(new[] { "Idle", "Idle", "Active", "Active" }, games.Select(g => g.GetProperty("Policy").GetString()));
            foreach (var game in games)
            {
                var minute = Assert.Single(game.GetProperty("Minutes").EnumerateArray());
                Assert.Equal(1, minute.GetProperty("Minute").GetInt32());
                // A new guest's first minute wins stages and pays gold.
                Assert.True(minute.GetProperty("Stage").GetInt32() > 1, minute.ToString());
                Assert.True(minute.GetProperty("GoldIncomeLog10").GetDouble() > 0, minute.ToString());
                Assert.NotEmpty(minute.GetProperty("HeroLevels").EnumerateObject());
            }
            foreach (var chart in Simulation.ChartFiles)
            {
                var bytes = File.ReadAllBytes(Path.Combine(folder, chart));
                Assert.True(bytes.Length > 1000, chart);
                Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The active player spends coins and souls itself, but not the ones the weapon, grade and skill tutorials
    /// are waiting to spend: a quarter of an hour in, it has been through every tutorial of the first stages
    /// (up to stage 25) instead of stopping at the weapon tutorial for good.
    /// </summary>
    [Fact]
    public void The_active_player_leaves_the_tutorials_their_goods_and_follows_them()
    {
        var folder = Path.Combine(Path.GetTempPath(), "idleparty-sim-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var report = Simulation.Run(new SimulationOptions { Hours = 0.25, Seeds = 1, Out = folder, Progress = null, Policies = new[] { Policy.Active } });

            var last = Assert.Single(report.Games).Minutes[^1];
            Assert.True(last.BestStage >= 25, $"best stage {last.BestStage}");
            Assert.True(last.TutorialSequence > 11, $"tutorial {last.TutorialSequence}");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
