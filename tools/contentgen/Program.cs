/*
 * Turns command-line options into one run of the content generator and reports the outcome as a
 * process exit code. Main parses the arguments, handles the icon-only run, then calls the music
 * and art packs in a fixed order inside one try block. The song list, written or merely composed,
 * is what links the stages: the week data and the final check both take it. Check prints a table
 * and supplies the exit code of a run that ends in checking.
 */
using System.Globalization;
using Tunelark.ContentGen.Art;
using Tunelark.ContentGen.Charts;
using Tunelark.ContentGen.Music;

namespace Tunelark.ContentGen;

/// <summary>
/// Writes the game's built-in content: music, charts, sounds and calibration first, then the
/// art (which reads song lengths and lyrics from the song folders), then checks what was written.
/// The same command always writes the same files.
/// </summary>
public static class Program
{
    const string Usage = """
        Usage: dotnet run --project tools/contentgen -- --out DIR [--contact-sheet FILE] [--only music|art] [--check]
               dotnet run --project tools/contentgen -- --icons DIR
          --out DIR             the assets folder to write (src/game/assets)
          --icons DIR           write only the application icons, tunelark-N.png for N = 48 to 512 (packaging/linux/icons)
          --contact-sheet FILE  also write one PNG showing every sprite frame with its name
          --only music|art      write only the sounds and charts, or only the pictures and videos
          --check               write nothing; check the charts and audio already in DIR
        Needs oggenc (Debian package vorbis-tools) for the music.
        """;

    /// <summary>
    /// Returns 0 on success, 1 when generation throws InvalidOperationException or the check finds
    /// problems, and 2 for a usage error.
    /// </summary>
    public static int Main(string[] args)
    {
        string? outDir = null;
        string? iconsDir = null;
        string? contactSheet = null;
        string? only = null;
        bool checkOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following argument, so a trailing "--out" falls through to
                // default and exits with 2. The pre-increment consumes the value, which keeps the
                // loop from reading it as an option; a repeated option overwrites the earlier
                // value.
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--icons" when i + 1 < args.Length:
                    iconsDir = args[++i];
                    break;
                case "--contact-sheet" when i + 1 < args.Length:
                    contactSheet = args[++i];
                    break;
                // The pattern accepts either word, so "--only video" fails the guard and is
                // reported as an incomplete option.
                case "--only" when i + 1 < args.Length && args[i + 1] is "music" or "art":
                    only = args[++i];
                    break;
                case "--check":
                    checkOnly = true;
                    break;
                case "--help":
                case "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option: {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (iconsDir != null && outDir == null)
        {
            Icons.WriteAll(Path.GetFullPath(iconsDir));
            Console.WriteLine($"Wrote the icons ({string.Join(", ", Icons.Sizes)} px) into {iconsDir}");
            return 0;
        }
        if (outDir == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        outDir = Path.GetFullPath(outDir);
        Directory.CreateDirectory(outDir);

        try
        {
            bool music = only != "art" && !checkOnly;
            bool art = only != "music" && !checkOnly;
            List<MusicPack.SongResult> songs;
            if (music)
            {
                Console.WriteLine("Writing music, charts and sounds...");
                songs = MusicPack.Write(outDir);
            }
            else
            {
                // Nothing is rendered to disk here, but the week data and the check still need the
                // songs, so they are composed in memory.
                songs = MusicPack.ComposeAll();
            }
            if (art)
            {
                Console.WriteLine("Writing art...");
                ArtPack.Write(outDir);
            }
            if (music || art)
            {
                // Runs after either half, since the list is filled on both branches above.
                MusicPack.WriteWeeks(outDir, songs);
            }
            if (contactSheet != null)
            {
                ArtPack.WriteContactSheet(Path.GetFullPath(contactSheet), outDir);
            }
            if (only != "art")
            {
                return Check(outDir, songs);
            }
            return 0;
        }
        catch (InvalidOperationException ex)
        {
            // Only this exception type becomes a one-line message; others escape with their stack
            // trace.
            Console.Error.WriteLine($"contentgen: {ex.Message}");
            return 1;
        }
    }

    static int Check(string outDir, List<MusicPack.SongResult> songs)
    {
        var (problems, reports) = ContentCheck.Run(outDir, songs);
        Console.WriteLine("song           bpm  length     easy normal  hard  stage");
        foreach (var r in reports)
        {
            // The cast applies before the division, giving whole minutes: 83.5 seconds prints as
            // 1:23.500. The invariant culture keeps the decimal point the same under every locale,
            // and the field widths match the header above.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.songName,-13} {r.bpm,4}  {(int)r.lengthSeconds / 60}:{r.lengthSeconds % 60:00.000} {r.noteCounts[Difficulty.Easy],6} {r.noteCounts[Difficulty.Normal],6} {r.noteCounts[Difficulty.Hard],5}  {r.sceneName}"));
        }
        foreach (string p in problems)
        {
            // Problems go to the error stream, so redirecting standard output captures the table
            // and summary without them.
            Console.Error.WriteLine("problem: " + p);
        }
        Console.WriteLine(problems.Count == 0 ? "check: every chart note sits on a note of its song; lengths fit the stage cues" : $"check: {problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }
}
