/*
 * Checks that ScreenshotFiles.Claim renames the numbered screenshots in a folder after their last
 * write time, adding -2, -3 and so on when a name is taken, so that a counter restarting at zero
 * cannot overwrite older pictures.
 */
using Tunelark.Platform;

namespace Tunelark.Tests.Platform;

public class ScreenshotFilesTests
{
    [Fact]
    public void Each_runs_numbered_screenshots_get_names_of_their_own_and_earlier_ones_are_never_overwritten()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tl-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var taken = new DateTime(2026, 12, 24, 4, 51, 12, DateTimeKind.Local);
            void Shoot(string name, string content)
            {
                string p = Path.Combine(folder, name);
                File.WriteAllText(p, content);
                // Set after the write, which would otherwise leave the current time; one shared
                // time makes all three pictures compete for the same name.
                File.SetLastWriteTime(p, taken);
            }
            File.WriteAllText(Path.Combine(folder, "notes.png"), "mine");
            File.WriteAllText(Path.Combine(folder, "screenshot12.png"), "too few digits");
            // A first run: two pictures within one second.
            Shoot("screenshot000.png", "run 1, first");
            ScreenshotFiles.Claim(folder);
            Shoot("screenshot001.png", "run 1, second");
            ScreenshotFiles.Claim(folder);
            // The next run counts from zero again.
            Shoot("screenshot000.png", "run 2, first");
            var claimed = ScreenshotFiles.Claim(folder);

            // Only the file renamed by this call is returned. The plain name and -2 are in use, so
            // this picture gets -3.
            Assert.Equal(new[] { Path.Combine(folder, "screenshot-20261224-045112-3.png") }, claimed);
            // Ordinal order puts '-' before '.', which is why the numbered names come ahead of the
            // plain one.
            var contents = Directory.GetFiles(folder).Select(f => (Path.GetFileName(f), File.ReadAllText(f))).OrderBy(x => x.Item1, StringComparer.Ordinal).ToArray();
            Assert.Equal(new[]
            {
                ("notes.png", "mine"),
                ("screenshot-20261224-045112-2.png", "run 1, second"),
                ("screenshot-20261224-045112-3.png", "run 2, first"),
                ("screenshot-20261224-045112.png", "run 1, first"),
                ("screenshot12.png", "too few digits"),
            }, contents);
            // Renamed files no longer match the numbered pattern, so a repeat finds nothing.
            Assert.Empty(ScreenshotFiles.Claim(folder));
            Assert.Empty(ScreenshotFiles.Claim(Path.Combine(folder, "missing")));
        }
        finally { Directory.Delete(folder, true); }
    }
}
