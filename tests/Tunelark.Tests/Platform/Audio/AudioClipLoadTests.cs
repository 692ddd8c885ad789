/*
 * Checks how audio files become clips: which formats and damage the loader accepts, what samples
 * it yields, what it reports on failure, and how much memory it takes. Most tests write a file
 * into the test's own folder, load it with AudioClip.Load or LoadAsync, and compare state, format
 * and samples with what was written. An asynchronous load completes only while the test steps the
 * engine, so those tests call StepUntilLoaded before they check the result. The helpers at the end
 * build broken WAV and OGG bytes, each aimed at one particular error.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Tunelark.Platform;
using Tunelark.Platform.Audio;

namespace Tunelark.Tests.Platform.Audio;

/// <summary>Reading WAV and OGG files, bad files, and the asynchronous load with its main-thread completion.</summary>
public sealed class AudioClipLoadTests : AudioTestBase
{
    private static string AudioFixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Audio", name);

    /// <summary>Zero crossings per second over a range of frames: a tone's frequency, twice over.</summary>
    private static double Crossings(float[] mono, int from, int to, int rate)
    {
        // Counts sign changes between neighbouring samples, with zero taken as positive, and
        // scales the count to one second. A 440 Hz tone crosses zero twice per period: about 440
        // changes in 4000 frames at 8000 Hz give 440 * 8000 / 4000 = 880.
        int n = 0;
        for (int i = from + 1; i < to; i++) if ((mono[i - 1] < 0) != (mono[i] < 0)) n++;
        return n * (double)rate / (to - from);
    }

    [Fact]
    public void A_chained_ogg_plays_every_stream_in_order_each_to_its_own_end()
    {
        // oggenc of a 0.6 s 440 Hz tone and a 0.4 s 880 Hz tone (8 kHz mono), joined with cat.
        var clip = AudioClip.Load(AudioFixture("two-streams-joined-by-cat.ogg"));
        Assert.Equal(AudioLoadState.Loaded, clip.loadState);
        Assert.Equal(8000, clip.frequency);
        // 0.6 s and 0.4 s at 8000 Hz are 4800 and 3200 frames, so 8000 proves that both streams
        // were decoded in full.
        Assert.Equal(8000, clip.samples);
        var data = new float[clip.samples];
        Assert.True(clip.GetData(data, 0));
        // Each window lies inside one tone, at least 400 frames away from the join at 4800 and
        // from the file's ends, so codec edges don't disturb the count. The expected values are
        // 880 and 1760, each with 80 to spare.
        Assert.InRange(Crossings(data, 400, 4400, 8000), 800, 960);
        Assert.InRange(Crossings(data, 5200, 7600, 8000), 1680, 1840);
    }

    [Fact]
    public void A_chained_stream_of_another_rate_is_left_out_and_named()
    {
        string path = PathIn("mixed.ogg");
        // Appends a third stream at 16000 Hz to the two at 8000 Hz. The clip has one frequency, so
        // the length must stay at 8000 frames and the log must name stream 3.
        File.WriteAllBytes(path, [.. File.ReadAllBytes(AudioFixture("two-streams-joined-by-cat.ogg")), .. File.ReadAllBytes(AudioFixture("other-rate-16khz.ogg"))]);
        // Cleared so that the line found below can only come from this load.
        Log.ClearCaptured();
        var clip = AudioClip.Load(path);
        Assert.Equal(AudioLoadState.Loaded, clip.loadState);
        Assert.Equal(8000, clip.samples);
        Assert.Contains(Log.Lines, l => l.Contains("stream 3 of the chained file has 1 channels at 16000 Hz", StringComparison.Ordinal));
    }

    /// <summary>
    /// The columns are bits, float, extensible header, channels, rate and tolerance. The tolerance
    /// is one and a half steps of 8-bit or 16-bit resolution; wider formats are held to 16-bit
    /// precision as well, so the test asks for no more than that.
    /// </summary>
    [Theory]
    [InlineData(8, false, false, 1, 22050, 1.5f / 128)]
    [InlineData(16, false, false, 2, 44100, 1.5f / 32768)]
    [InlineData(24, false, false, 2, 48000, 1.5f / 32768)]
    [InlineData(32, false, false, 1, 44100, 1.5f / 32768)]
    [InlineData(32, true, false, 2, 44100, 1.5f / 32768)]
    [InlineData(64, true, false, 1, 8000, 1.5f / 32768)]
    [InlineData(16, false, true, 2, 44100, 1.5f / 32768)]
    [InlineData(32, true, true, 2, 48000, 1.5f / 32768)]
    public void Wav_encodings_load_with_their_format_and_samples(int bits, bool isFloat, bool extensible, int channels, int rate, float tolerance)
    {
        // A quarter of a second. At 22050 Hz the division drops half a frame and leaves 5512,
        // whose length of 0.24998 s still rounds to 0.25 at the four decimals checked below.
        int frames = rate / 4;
        // Different content per channel, so a channel swap or stride error shows.
        var data = new float[frames * channels];
        // Interleaved samples: channel 0 carries 300 Hz and channel 1 carries 500 Hz.
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                data[f * channels + c] = 0.8f * MathF.Sin(2 * MathF.PI * (300 + 200 * c) * f / rate);
        string path = PathIn("tone.wav");
        // The extra chunk is three bytes long. RIFF pads odd chunks to an even length, so a reader
        // that forgets the pad byte looks for the data chunk one byte too early.
        WavWriter.Write(path, data, channels, rate, bits, isFloat, extensible, extraChunkBeforeData: Encoding.ASCII.GetBytes("odd"));

        var clip = AudioClip.Load(path);

        Assert.Equal(AudioLoadState.Loaded, clip.loadState);
        Assert.Null(clip.error);
        Assert.Equal("tone", clip.name);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(frames, clip.samples);
        Assert.Equal(0.25f, clip.length, 4);
        var read = new float[data.Length];
        Assert.True(clip.GetData(read, 0));
        for (int i = 0; i < data.Length; i++) Assert.True(MathF.Abs(read[i] - data[i]) <= tolerance, $"sample {i}: {read[i]} vs {data[i]}");
    }

    [Fact]
    public void Sixteen_bit_wav_round_trips_exactly_and_more_channels_fold_to_mono()
    {
        var data = Tones.Constant(100, 0.25f, -0.5f);
        // The two ends of the 16-bit range, where clipping or a wrong divisor would show first.
        data[0] = -1f;
        data[1] = 32767f / 32768f;
        WavWriter.Write(PathIn("s.wav"), data, 2, 44100);
        var clip = AudioClip.Load(PathIn("s.wav"));
        var read = new float[200];
        clip.GetData(read, 0);
        var raw = File.ReadAllBytes(PathIn("s.wav"));
        // Compares with the 16-bit values in the file, which start after the 44-byte header, and
        // not with the input floats. The writer's rounding thus plays no part, and equality can be
        // exact.
        for (int i = 0; i < 200; i++) Assert.Equal(BitConverter.ToInt16(raw, 44 + 2 * i) / 32768f, read[i]);

        WavWriter.Write(PathIn("six.wav"), Tones.Constant(480, 0.6f, 0.6f, 0.0f, 0.0f, 0.3f, 0.3f), 6, 48000);
        var six = AudioClip.Load(PathIn("six.wav"));
        Assert.Equal(1, six.channels);
        Assert.Equal(480, six.samples);
        six.GetData(read, 10);
        // The fold is a plain average: (0.6 + 0.6 + 0 + 0 + 0.3 + 0.3) / 6 = 0.3.
        Assert.Equal(0.3f, read[0], 3);
    }

    /// <summary>
    /// Each row gives a file name, its content and a fragment the error must contain. Null content
    /// means that no file is written, while an empty array makes a file of zero bytes, so the two
    /// lead to different reasons.
    /// </summary>
    public static IEnumerable<object[]> BadFiles() => new[]
    {
        new object[] { "missing.wav", null!, "does not exist" },
        new object[] { "empty.wav", Array.Empty<byte>(), "empty" },
        new object[] { "text.ogg", Encoding.ASCII.GetBytes("this is not a sound at all"), "not an OGG Vorbis, MP3 or WAV file" },
        new object[] { "nofmt.wav", Encoding.ASCII.GetBytes("RIFF\x04\0\0\0WAVE"), "no format" },
        new object[] { "adpcm.wav", Wav(tag: 2, bits: 4), "0x0002" },
        new object[] { "twelvebit.wav", Wav(tag: 1, bits: 12), "12-bit" },
        new object[] { "nodata.wav", Wav(tag: 1, bits: 16, withData: false), "no sample data" },
        new object[] { "zerochannels.wav", Wav(tag: 1, bits: 16, channels: 0), "0 channels" },
        new object[] { "brokenogg.ogg", BrokenOgg(), "audio" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_fail_with_an_error_naming_the_file_and_the_reason(string file, byte[]? content, string reason)
    {
        string path = PathIn(file);
        if (content != null) File.WriteAllBytes(path, content);

        var clip = AudioClip.Load(path);

        Assert.Equal(AudioLoadState.Failed, clip.loadState);
        Assert.Contains(path, clip.error);
        Assert.Contains(reason, clip.error);
        Assert.Equal(0f, clip.length);
        // The full error must also reach the log, so a failure is visible even if the caller never
        // looks at the clip.
        Assert.True(Log.Contains(clip.error!));

        var src = NewSource(clip);
        src.Play(); // playing a failed clip is a warning, never a crash
        src.PlayOneShot(clip);
        Step(2);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void A_folder_or_truncated_wav_is_reported_not_thrown()
    {
        Directory.CreateDirectory(PathIn("dir.wav"));
        var dir = AudioClip.Load(PathIn("dir.wav"));
        Assert.Equal(AudioLoadState.Failed, dir.loadState);
        Assert.Contains("folder", dir.error);

        // A data chunk that claims more bytes than the file holds plays what is there.
        WavWriter.Write(PathIn("cut.wav"), Tones.Constant(1000, 0.5f), 1, 8000);
        var bytes = File.ReadAllBytes(PathIn("cut.wav"));
        // Keeps the header, 600 whole samples and one byte of the next, while the data chunk still
        // claims 2000 bytes. The stray half sample has to be dropped, which leaves 600.
        File.WriteAllBytes(PathIn("cut.wav"), bytes[..(44 + 2 * 600 + 1)]);
        var cut = AudioClip.Load(PathIn("cut.wav"));
        Assert.Equal(AudioLoadState.Loaded, cut.loadState);
        Assert.Equal(600, cut.samples);
    }

    [Fact]
    public void Load_async_finishes_on_the_main_thread_for_handlers_and_routines()
    {
        WavWriter.Write(PathIn("song.wav"), Tones.Sine(44100, 2, 44100), 2, 44100);
        // Taken on the test's thread, which also steps the engine, so the handler's thread can be
        // compared with it below.
        int mainThread = Environment.CurrentManagedThreadId;
        var clip = AudioClip.LoadAsync(PathIn("song.wav"));
        Assert.Equal(AudioLoadState.Loading, clip.loadState);
        Assert.False(clip.isDone);

        var calls = new List<(int thread, AudioLoadState state)>();
        clip.completed += c => calls.Add((Environment.CurrentManagedThreadId, c.loadState));
        var holder = NewSource();
        // Starts as Unloaded, so Loaded at the end proves that the routine waited for the clip and
        // then resumed.
        AudioLoadState seenByRoutine = AudioLoadState.Unloaded;
        holder.StartRoutine(Wait());

        StepUntilLoaded(clip);
        // One more step, so the routine waiting on the clip has a turn after the load has ended.
        Step(1);

        Assert.Equal(AudioLoadState.Loaded, clip.loadState);
        Assert.Equal(44100, clip.samples);
        // Comparing the whole list checks the thread, the state and the number of calls together:
        // a second call would fail it.
        Assert.Equal(new[] { (mainThread, AudioLoadState.Loaded) }, calls);
        Assert.Equal(AudioLoadState.Loaded, seenByRoutine);

        // A handler added after the end is called at once.
        bool late = false;
        clip.completed += _ => late = true;
        Assert.True(late);

        IEnumerator Wait()
        {
            yield return clip;
            seenByRoutine = clip.loadState;
        }
    }

    [Fact]
    public void Load_async_of_a_bad_file_fails_through_the_same_path()
    {
        var clip = AudioClip.LoadAsync(PathIn("nothing-here.ogg"));
        string? error = null;
        // A missing file doesn't throw from LoadAsync; the reason arrives through the handler.
        // Subscribing after the call loses nothing, because a handler added to a finished clip is
        // called at once.
        clip.completed += c => error = c.error;
        StepUntilLoaded(clip);
        Assert.Equal(AudioLoadState.Failed, clip.loadState);
        Assert.Contains("nothing-here.ogg", error);
        Assert.Contains("does not exist", error);
    }

    [Fact]
    public void Play_on_a_loading_clip_starts_once_it_has_loaded()
    {
        WavWriter.Write(PathIn("late.wav"), Tones.Sine(48000 * 3, 2, 48000), 2, 48000);
        var clip = AudioClip.LoadAsync(PathIn("late.wav"));
        var src = NewSource(clip);
        src.Play();
        // The source counts as playing while its clip is still loading, but its time stays at 0.
        Assert.True(src.isPlaying);
        Assert.Equal(0f, src.time);
        StepUntilLoaded(clip);
        Assert.True(src.isPlaying);
        Assert.Equal(1, audio.activeVoices);
        Step(60);
        // 60 steps give half a second, 1/120 s each. The tight range shows that playback time runs
        // from the end of the load and not from the call to Play.
        Assert.InRange(src.time, 0.5f - 1e-4f, 0.5f + 1e-4f);
    }

    [Fact]
    public void Unloading_stops_voices_and_a_pending_load_is_discarded()
    {
        var clip = Tones.Clip(2f);
        var src = NewSource(clip);
        src.Play();
        Step(2);
        clip.Unload();
        // The voice of an unloaded clip is gone by the next step, so the checks come after one.
        Step(1);
        Assert.Equal(AudioLoadState.Unloaded, clip.loadState);
        Assert.False(src.isPlaying);
        Assert.Equal(0, audio.activeVoices);

        WavWriter.Write(PathIn("x.wav"), Tones.Constant(100, 0.1f), 1, 8000);
        var pending = AudioClip.LoadAsync(PathIn("x.wav"));
        bool called = false;
        pending.completed += _ => called = true;
        pending.Unload();
        // Gives the background load at least 100 ms and 50 steps in which its completion could
        // arrive. Checking straight after Unload would prove nothing, as the load might still be
        // running.
        for (int i = 0; i < 50; i++) { Step(1); Thread.Sleep(2); }
        Assert.Equal(AudioLoadState.Unloaded, pending.loadState);
        Assert.False(called);
    }

    [Fact]
    public void Ogg_vorbis_loads_through_the_decoder()
    {
        string? oggenc = FindOggenc();
        if (oggenc == null) return; // vorbis-tools not installed: nothing to encode the fixture with
        int rate = 44100;
        WavWriter.Write(PathIn("src.wav"), Tones.Sine(rate * 2, 2, rate, 440f, 0.5f), 2, rate);
        var p = Process.Start(new ProcessStartInfo(oggenc, $"-Q -q 4 -o \"{PathIn("song.ogg")}\" \"{PathIn("src.wav")}\"") { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        // Named .dat: the format comes from the content, not the extension.
        File.Move(PathIn("song.ogg"), PathIn("song.dat"));

        var clip = AudioClip.LoadAsync(PathIn("song.dat"));
        StepUntilLoaded(clip);

        Assert.Equal(AudioLoadState.Loaded, clip.loadState);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(2, clip.channels);
        // The encoder and decoder may differ by a few frames at the ends, so 64 either way are
        // allowed.
        Assert.InRange(clip.samples, rate * 2 - 64, rate * 2 + 64);
        var read = new float[clip.samples * 2];
        clip.GetData(read, 0);
        float peak = 0;
        double sumSq = 0;
        // The indices run over interleaved stereo samples, so rate / 2 to rate * 3 covers 0.25 s
        // to 1.5 s of the two seconds and avoids both ends. That is 2.5 * rate values, the divisor
        // of the mean below.
        for (int i = rate / 2; i < rate * 3; i++) { peak = MathF.Max(peak, MathF.Abs(read[i])); sumSq += read[i] * read[i]; }
        Assert.InRange(peak, 0.45f, 0.56f);
        // A sine of amplitude 0.5 has a root mean square of 0.5 / √2, about 0.354; lossy coding is
        // given 5 percent either way.
        Assert.InRange(Math.Sqrt(sumSq / (rate * 2.5)), 0.5 / Math.Sqrt(2) * 0.95, 0.5 / Math.Sqrt(2) * 1.05);

        var src = NewSource(clip);
        src.Play();
        // 300 steps of 1/120 s are 2.5 s, enough to run past the end of the two-second clip.
        Step(300);
        Assert.False(src.isPlaying);
        Assert.True(src.reachedEnd);
    }

    [Fact]
    public void A_four_minute_stereo_song_keeps_under_45_megabytes()
    {
        const int rate = 44100;
        int frames = rate * 240;
        string path = PathIn("long.wav");
        using (var fs = File.Create(path))
        using (var w = new BinaryWriter(fs))
        {
            // Two channels of two bytes make 4 bytes a frame. The header is written by hand and
            // the samples one second at a time, so the test never holds the whole 42 MB itself.
            int dataBytes = frames * 4;
            w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + dataBytes); w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
            w.Write(16); w.Write((ushort)1); w.Write((ushort)2); w.Write(rate); w.Write(rate * 4); w.Write((ushort)4); w.Write((ushort)16);
            w.Write(Encoding.ASCII.GetBytes("data")); w.Write(dataBytes);
            var block = new byte[rate * 4];
            for (int i = 0; i < block.Length; i++) block[i] = (byte)(i * 7);
            for (int s = 0; s < 240; s++) w.Write(block);
        }
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var clip = AudioClip.Load(path);
        long after = GC.GetTotalMemory(forceFullCollection: true);
        Assert.Equal(AudioLoadState.Loaded, clip.loadState);
        Assert.Equal(240f, clip.length, 3);
        // 10,584,000 frames of 4 bytes are 42,336,000 bytes. The range therefore holds for samples
        // kept as 16 bits; as floats they would take twice that. The lower bound shows that the
        // samples really are in memory when measured.
        Assert.InRange(after - before, 40_000_000, 45_000_000);
        // Keeps the clip reachable until after the second measurement; otherwise the forced
        // collection could free it and the difference would be meaningless.
        GC.KeepAlive(clip);
    }

    /// <summary>
    /// Returns the first file named oggenc in the folders of PATH, or null, on which the caller
    /// ends its test early.
    /// </summary>
    private static string? FindOggenc()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, "oggenc");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Writes a minimal WAV file with the given format fields. The RIFF size stays 0, and byte rate
    /// and block size are fixed whatever the arguments, so each bad file must be refused for its
    /// tag, bit depth, channel count or missing data chunk.
    /// </summary>
    private static byte[] Wav(int tag, int bits, bool withData = true, int channels = 1)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(0); w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16); w.Write((ushort)tag); w.Write((ushort)channels); w.Write(8000); w.Write(8000 * 2); w.Write((ushort)2); w.Write((ushort)bits);
        if (withData) { w.Write(Encoding.ASCII.GetBytes("data")); w.Write(8); w.Write(new byte[8]); }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Starts with the Ogg page mark, so it is recognised as OGG by content, and goes on with
    /// patterned bytes that form no valid page. The failure thus comes from decoding and not from
    /// format detection.
    /// </summary>
    private static byte[] BrokenOgg()
    {
        var b = new byte[300];
        Encoding.ASCII.GetBytes("OggS").CopyTo(b, 0);
        for (int i = 4; i < b.Length; i++) b[i] = (byte)(i * 31);
        return b;
    }
    /// <summary>A short built-in sound with one field changed, its page checksums made good again.</summary>
    private static byte[] DamagedOgg(string damage)
    {
        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "sounds", "cancel.ogg"));
        // Vorbis header packets start with a type byte and "vorbis", 7 bytes in all; type 3 is the
        // comment header. Its vendor length follows at offset 7, then the vendor text, and then
        // the comment count at 11 plus that length.
        int comment = ogg.AsSpan().IndexOf("\u0003vorbis"u8);
        int vendorLength = BitConverter.ToInt32(ogg, comment + 7);
        switch (damage)
        {
            case "comment count": BitConverter.TryWriteBytes(ogg.AsSpan(comment + 11 + vendorLength), uint.MaxValue); break;
            case "vendor length": BitConverter.TryWriteBytes(ogg.AsSpan(comment + 7), 0x7FFFFFF0); break;
            // In the identification header, type 1, the block sizes sit at offset 28 as two 4-bit
            // exponents. 0xFF makes both 2^15 = 32768, above the 8192 that Vorbis allows.
            case "block sizes": ogg[ogg.AsSpan().IndexOf("\u0001vorbis"u8) + 28] = 0xFF; break;
            case "last page sample count":
            {
                // The sample position is an 8-byte field at offset 6 of a page, after the mark,
                // version and flags. The last page's value gives the stream's length, here claimed
                // as 2^40.
                int last = ogg.AsSpan().LastIndexOf("OggS"u8);
                BitConverter.TryWriteBytes(ogg.AsSpan(last + 6), 1L << 40);
                break;
            }
            default: throw new ArgumentException(damage);
        }
        // The checksum of a page covers the changed bytes. Without this step the page could be
        // refused as corrupt, and the damaged field would never be examined.
        OggPages.FixChecksums(ogg);
        return ogg;
    }

    [Theory]
    [InlineData("comment count", "the Vorbis comment header claims more comments than it holds")]
    [InlineData("vendor length", "the Vorbis comment header claims more text than it holds")]
    [InlineData("block sizes", "the Vorbis block sizes are invalid")]
    public void A_damaged_vorbis_header_fails_the_load_at_once_without_taking_memory(string damage, string reason)
    {
        string path = PathIn("damaged.ogg");
        File.WriteAllBytes(path, DamagedOgg(damage));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = AudioClip.Load(path);
        // Counts everything this thread allocated, including memory already freed, against 32 MiB.
        // A loader that reserved room for the claimed comments or text before checking the claim
        // would go far beyond it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 32 << 20);
        Assert.Equal(AudioLoadState.Failed, clip.loadState);
        Assert.Equal($"Could not load audio '{path}': {reason}.", clip.error);
        Assert.Contains(Log.Lines, l => l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_sample_count_on_the_last_page_decodes_what_the_stream_holds()
    {
        string path = PathIn("long-claim.ogg");
        File.WriteAllBytes(path, DamagedOgg("last page sample count"));
        string good = Path.Combine(AppContext.BaseDirectory, "assets", "sounds", "cancel.ogg");
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = AudioClip.Load(path);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20);
        // Loaded after the measurement, so that its own allocations don't count against the 64
        // MiB.
        var reference = AudioClip.Load(good);
        Assert.Equal(AudioLoadState.Loaded, reference.loadState);
        // Either the decoder trusts the pages it has (the true length) or it reports the file as damaged.
        if (clip.loadState == AudioLoadState.Loaded) Assert.InRange(clip.samples, 1, reference.samples + 8192);
        else Assert.StartsWith($"Could not load audio '{path}'", clip.error);
    }
}
