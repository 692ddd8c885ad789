/*
 * Runs the whole game headless through GameHost.Run with a data folder of its own, then reads the
 * JSON that --stats wrote. It checks the frame counts first and then replays the health arithmetic
 * over the recorded hits. The temp folder is removed even when an assertion fails.
 */
using Newtonsoft.Json.Linq;

namespace Tunelark.Tests.Gameplay;

public class PlayStatsTests
{
    [Fact]
    public void Stats_of_an_autoplayed_song_carry_the_health_after_every_hit_and_at_the_end()
    {
        var data = Path.Combine(Path.GetTempPath(), "tunelark-stats-" + Guid.NewGuid().ToString("N"));
        var statsFile = Path.Combine(data, "stats.json");
        Directory.CreateDirectory(data);
        try
        {
            int code = GameHost.Run(new[] { "--headless", "--data-dir", data, "--play", "Tutorial", "--mode", "4", "--quit-after-song", "--stats", statsFile });
            Assert.Equal(0, code);
            var stats = JObject.Parse(File.ReadAllText(statsFile));
            Assert.NotNull(stats["allocatedBytesPerFrame"]);
            // The frame times of play alone (from its first second) are counted apart from the whole run's.
            var counted = (JObject)stats["countedFrameMs"]!;
            int frames = (int)stats["frames"]!, playFrames = (int)counted["frames"]!;
            // The upper bound is frames - 1 because at least one frame of the run must fall
            // outside the counted part of play.
            Assert.InRange(playFrames, 1, frames - 1);
            Assert.InRange((double)counted["p50"]!, 0, (double)counted["p99"]!);
            var play = (JObject)stats["lastPlay"]!;
            Assert.Equal("Tutorial", (string?)play["song"]);
            var hits = (JArray)play["hits"]!;
            Assert.True(hits.Count > 40, $"only {hits.Count} hits");

            // In autoplay every hit is Sick: player 1's raises health by 5, player 2's lowers it by 5, within 0..200.
            float health = 100;
            foreach (var hit in hits)
            {
                Assert.Equal("Sick", (string?)hit["rating"]);
                // Clamping after each hit matters: from 200, a player 1 hit and then a player 2
                // hit give 195, while clamping once at the end would give 200.
                health = Math.Clamp(health + ((int)hit["player"]! == 1 ? 5 : -5), 0, 200);
                Assert.Equal(health, (float)hit["health"]!);
            }
            Assert.Equal(health, (float)play["health"]!);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
