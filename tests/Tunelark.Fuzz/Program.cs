/*
 * Parses the options, boots the game engine headless on scratch folders, and runs each chosen
 * reader on damaged inputs through one CaseRunner. With --replay, a single file goes to the chosen
 * targets and the run ends there. Otherwise each target gets an equal share of the time: its seeds
 * run first, then mutated copies of inputs from a corpus that grows with new outcomes. The exit
 * code is 0 when all pass, 1 on failures and 2 for an unknown option or target.
 */
using System.Globalization;
using Tunelark.Content;
using Tunelark.Fuzz;
using Tunelark.Platform;

// Feeds mutated files to the game's readers for a bounded time. Fails (exit 1) when a reader throws anything but
// its documented error, takes longer than the time limit on one input, or allocates more than the memory bound.
// Every failing input is written to the output folder so it can be replayed with --replay FILE --target NAME.

int seconds = 90;
int seed = (int)(DateTime.UtcNow - DateTime.UnixEpoch).TotalDays;
string? only = null, replayFile = null;
string output = Path.Combine(Path.GetTempPath(), "tunelark-fuzz-findings");
double hangSeconds = 2;
long memoryBound = 512L * 1024 * 1024;
for (int i = 0; i < args.Length; i++)
{
    // Advances the loop's own i, so the value is not read as an option next time round. When the
    // value is missing, i stays put and the message names the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--target": only = Next(); break;
        case "--replay": replayFile = Next(); break;
        case "--out": output = Next(); break;
        case "--hang-seconds": hangSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--memory-mb": memoryBound = long.Parse(Next(), CultureInfo.InvariantCulture) * 1024 * 1024; break;
        default:
            Console.Error.WriteLine("usage: Tunelark.Fuzz [--seconds N] [--seed N] [--target NAME] [--replay FILE] [--out DIR] [--hang-seconds S] [--memory-mb N]");
            return 2;
    }
}

string gameAssets = Path.Combine(AppContext.BaseDirectory, "assets");
string work = Path.Combine(Path.GetTempPath(), "tunelark-fuzz-" + Environment.ProcessId);
string assets = Path.Combine(work, "assets");
// The song list is read from the assets folder: a scratch copy holds the list and the charts it names.
Directory.CreateDirectory(assets);
File.Copy(Path.Combine(gameAssets, BuiltInSongs.WeeksFile), Path.Combine(assets, BuiltInSongs.WeeksFile), true);
foreach (var songDir in Directory.GetDirectories(Path.Combine(gameAssets, "songs")))
{
    string to = Path.Combine(assets, "songs", Path.GetFileName(songDir));
    Directory.CreateDirectory(to);
    foreach (var chart in Directory.GetFiles(songDir, "chart*.json")) File.Copy(chart, Path.Combine(to, Path.GetFileName(chart)), true);
}
Log.echoToConsole = false;
// Boot gets the scratch copy because the weeks target overwrites the list file under
// Application.assetsPath; Targets.All comes after it because it reads that path while building.
Engine.Boot(new EngineOptions { headless = true, dataFolder = Path.Combine(work, "data"), assetsFolder = assets, version = "fuzz" });
Tunelark.Story.SRTParser.errorLog = _ => { };

var targets = Targets.All(Path.Combine(work, "scratch"), gameAssets);
if (only != null) targets = targets.Where(t => t.name == only).ToList();
if (targets.Count == 0) { Console.Error.WriteLine($"No target '{only}'."); return 2; }

var runner = new CaseRunner(hangSeconds, memoryBound);
int failures = 0;
try
{
    if (replayFile != null)
    {
        var input = File.ReadAllBytes(replayFile);
        foreach (var t in targets)
        {
            var r = runner.Run(t, input, warmUp: true);
            Console.WriteLine($"{t.name}: {r.verdict} {r.detail}");
            if (r.verdict != Verdict.Pass) failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    Console.WriteLine($"fuzzing {targets.Count} readers for {seconds} s, seed {seed} (repeat with --seed {seed})");
    // With the default 90 s and nine targets each gets 10 s; with --target the one chosen gets it
    // all.
    double perTarget = (double)seconds / targets.Count;
    foreach (var t in targets)
    {
        var random = new Random(HashCode.Combine(seed, t.name.Length, t.name[0], t.name[^1]));
        var mutator = new Mutator(random, t.text);
        var corpus = new List<byte[]>(t.seeds);
        var outcomes = new HashSet<string>(StringComparer.Ordinal);
        int cases = 0, targetFailures = 0;
        // Seeds run with the longer warm-up limit (10 times, so 20 s by default) and record the
        // outcomes that are already known, so only new ones add to the corpus. A failing seed
        // counts towards the limit of five failures.
        foreach (var s in t.seeds)
        {
            var r = runner.Run(t, s, warmUp: true);
            if (r.verdict != Verdict.Pass)
            {
                Console.WriteLine($"  {t.name}: a seed input fails: {r.verdict} {r.detail}");
                targetFailures++;
            }
            else outcomes.Add(r.detail);
        }
        // The clock starts after the seeds, so slow first runs do not eat into the mutation time.
        var until = DateTime.UtcNow.AddSeconds(perTarget);
        while (DateTime.UtcNow < until && targetFailures < 5)
        {
            var input = mutator.Mutate(corpus[random.Next(corpus.Count)]);
            cases++;
            var r = runner.Run(t, input, warmUp: false);
            // Add comes first in the condition below, so a new outcome is recorded even when the
            // corpus is full at 256.
            if (r.verdict == Verdict.Pass)
            {
                // Inputs that reach an outcome not seen before become parents of later inputs.
                if (outcomes.Add(r.detail) && corpus.Count < 256) corpus.Add(input);
                continue;
            }
            targetFailures++;
            Directory.CreateDirectory(output);
            string saved = Path.Combine(output, $"{t.name}-{seed}-{cases}.bin");
            File.WriteAllBytes(saved, input);
            Console.WriteLine($"  {t.name}: {r.verdict}: {r.detail}\n    input saved to {saved}");
            // The runner has a single worker and it is still inside the reader, so no further
            // input could be run.
            if (r.verdict == Verdict.Hang)
            {
                Console.WriteLine("FAILED: a reader hangs; the fuzzer stops here (the stuck thread cannot be ended).");
                Environment.Exit(1);
            }
        }
        Log.ClearCaptured();
        Console.WriteLine($"{t.name,-10} {cases,7} cases  {outcomes.Count,4} outcomes  {targetFailures} failures");
        failures += targetFailures;
    }
}
finally
{
    // The engine's data folder lies inside work, so the engine is shut down before the folder is
    // deleted.
    Engine.Shutdown();
    try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}
Console.WriteLine(failures == 0 ? "fuzzing passed" : $"FAILED: {failures} failing inputs");
return failures == 0 ? 0 : 1;
