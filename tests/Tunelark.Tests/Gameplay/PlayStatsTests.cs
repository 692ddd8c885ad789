/*
 * Runs the game headless through GameHost on a temporary data folder, lets it autoplay one song
 * and quit, then reads the stats file it wrote and recomputes the health hit by hit.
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
            var play = (JObject)stats["lastPlay"]!;
            Assert.Equal("Tutorial", (string?)play["song"]);
            var hits = (JArray)play["hits"]!;
            // An empty list would let the loop below pass unseen.
            Assert.True(hits.Count > 40, $"only {hits.Count} hits");

            // In autoplay every hit is Sick: player 1's raises health by 5, player 2's lowers it by 5, within 0..200.
            float health = 100;
            foreach (var hit in hits)
            {
                Assert.Equal("Sick", (string?)hit["rating"]);
                // The limit applies after each hit, not once at the end: at 200, a hit by each
                // player in turn gives 200 and then 195.
                health = Math.Clamp(health + ((int)hit["player"]! == 1 ? 5 : -5), 0, 200);
                Assert.Equal(health, (float)hit["health"]!);
            }
            Assert.Equal(health, (float)play["health"]!);
        }
        finally
        {
            // Runs even when an assertion fails, so no folder is left behind.
            Directory.Delete(data, true);
        }
    }
}
