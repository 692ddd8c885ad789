/*
 * Checks AVI reading, writing and Motion-JPEG decoding by round trip and against files assembled
 * byte by byte. One test sends frames and sound through AviWriter and back through AviReader and
 * MjpegDecoder. Build assembles the same three frames and two sound pieces in a chosen Layout and
 * returns them with the file, so one theory can compare what the reader finds with what went in.
 * The remaining tests cover broken, oversized, piped and looping inputs, partly through VideoClip,
 * which reports failure as a state and an error text where AviReader throws. No state is changed
 * between tests.
 */
using System.Buffers.Binary;
using Tunelark.Platform.Video;
using static Tunelark.Tests.Platform.Video.AviTestData;

namespace Tunelark.Tests.Platform.Video;

public class AviFileTests
{
    /// <summary>
    /// Four clearly different colours, one per written frame, so a reader that swaps or repeats
    /// frames fails the colour check.
    /// </summary>
    private static readonly (byte r, byte g, byte b)[] Colours = { (220, 30, 30), (30, 200, 40), (40, 50, 210), (250, 250, 250) };

    /// <summary>
    /// Compares one pixel of a tightly packed RGBA buffer. JPEG is lossy, so red, green and blue
    /// may differ by 12 either way, while alpha must be exactly 255. For width 32, pixel (16, 8)
    /// starts at byte (8 * 32 + 16) * 4 = 1088.
    /// </summary>
    private static void AssertColour(byte[] rgba, int width, int x, int y, (byte r, byte g, byte b) expected)
    {
        int i = (y * width + x) * 4;
        Assert.InRange(rgba[i], expected.r - 12, expected.r + 12);
        Assert.InRange(rgba[i + 1], expected.g - 12, expected.g + 12);
        Assert.InRange(rgba[i + 2], expected.b - 12, expected.b + 12);
        Assert.Equal(255, rgba[i + 3]);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(24, 44100, 2)]
    [InlineData(15, 8000, 1)]
    public void Written_file_reads_back_with_its_sizes_frames_colours_and_sound(int fps, int sampleRate, int channels)
    {
        const int w = 32, h = 16;
        var ms = new MemoryStream();
        var written = new List<short>();
        // The writer must be disposed before the bytes are taken, because the counts in the
        // headers are only final then; MemoryStream.ToArray still works on a closed stream.
        using (var writer = new AviWriter(ms, w, h, fps, sampleRate, channels))
        {
            for (int f = 0; f < Colours.Length; f++)
            {
                var (r, g, b) = Colours[f];
                writer.WriteVideoFrame(SolidJpeg(w, h, r, g, b));
                if (sampleRate > 0)
                {
                    // Integer division drops the remainder: 44100 / 24 gives 1837 sample frames
                    // per picture, not 1837.5. The sound is therefore slightly shorter than the
                    // video, which is why the expected length below comes from what was written
                    // and not from the duration.
                    var pcm = Tone(sampleRate / fps, channels, f);
                    writer.WriteAudio(pcm);
                    written.AddRange(pcm);
                }
            }
        }
        var bytes = ms.ToArray();

        // Dispose patched the counts into the headers: avih total frames and the video stream's length.
        Assert.Equal((uint)Colours.Length, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(48)));
        // Offset 140 follows from the chunk order: the avih body occupies bytes 32 to 87, the
        // stream list header 88 to 99, the strh body starts at 108, and its length field lies 32
        // bytes in.
        Assert.Equal((uint)Colours.Length, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(140)));
        // A RIFF size leaves out the eight bytes of its own id and size field.
        Assert.Equal((uint)(bytes.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));

        using var reader = new AviReader(new MemoryStream(bytes));
        Assert.Equal(w, reader.width);
        Assert.Equal(h, reader.height);
        Assert.Equal(fps, reader.fps, 6);
        Assert.Equal(Colours.Length, reader.frameCount);
        Assert.Equal((double)Colours.Length / fps, reader.duration, 6);
        Assert.True(reader.usedIndex);
        Assert.All(reader.frames, f => Assert.Equal(0, f.offset % 2)); // every chunk padded to an even start
        Assert.Equal(sampleRate > 0, reader.hasAudio);
        if (sampleRate > 0)
        {
            Assert.Equal(sampleRate, reader.audioSampleRate);
            Assert.Equal(channels, reader.audioChannels);
            Assert.Equal(written.Count / channels, reader.audioSampleFrames);
        }
        // Runs for the silent case too: nothing was written, so the reader must return an empty
        // array, not null or an exception.
        Assert.Equal(written.ToArray(), reader.ReadAudioPcm16());

        var decoder = new MjpegDecoder();
        var rgba = new byte[w * h * 4];
        for (int f = 0; f < Colours.Length; f++)
        {
            Assert.True(decoder.Decode(reader.ReadFrame(f), rgba, w, h, out var error), error);
            // The centre and the top left corner are both checked, so a picture that is shifted or
            // only partly filled does not pass.
            AssertColour(rgba, w, w / 2, h / 2, Colours[f]);
            AssertColour(rgba, w, 0, 0, Colours[f]);
        }
    }

    /// <summary>
    /// Selects how Build arranges the movi data. A new value needs its own case in Build's switch,
    /// which has no default and would otherwise leave movi empty and unclosed, and an InlineData
    /// line on the reader theory.
    /// </summary>
    public enum Layout { OddPadsJunkAndUnknownChunks, RecLists, IndexRelativeToMovi, IndexAbsolute, IndexNotMatching, MissingPadAfterOddChunk, OpenDmlExtension, EightBitAudio }

    /// <summary>
    /// Holds the file together with what a reader must get out of it. The indexed flag says whether
    /// the reader is expected to rely on the index, not whether one is present: IndexNotMatching
    /// contains an idx1 chunk and still has false here.
    /// </summary>
    private sealed record Built(byte[] file, byte[][] frames, short[] audio, bool indexed);

    /// <summary>
    /// Writes headers, a junk chunk and the movi list, then lets the layout decide the rest. Frames
    /// go in as f1, f2, f3 and sound as a1, a2 in all layouts, so the expected arrays do not depend
    /// on the case. A case closes the movi list itself; the End after the switch closes the RIFF
    /// chunk that is still open.
    /// </summary>
    private static Built Build(Layout layout)
    {
        var f1 = SolidJpeg(16, 16, 220, 30, 30);
        var f2 = SolidJpeg(16, 16, 30, 200, 40);
        // Forces f2 to an odd length, so that its chunk needs a pad byte and the layout without
        // that pad really puts the next chunk at an odd offset.
        if (f2.Length % 2 == 0) f2 = f2.Append((byte)0).ToArray(); // bytes after the end marker are ignored by decoders
        var f3 = SolidJpeg(16, 16, 40, 50, 210);
        // Forces f3 to an even length, so its chunk needs no pad byte.
        if (f3.Length % 2 == 1) f3 = f3.Append((byte)0).ToArray();
        bool eightBit = layout == Layout.EightBitAudio;
        byte[] a1, a2;
        short[] audio;
        if (eightBit)
        {
            a1 = new byte[] { 0, 64, 128, 192, 255, 1, 7 }; // odd size
            a2 = new byte[] { 200, 100, 128 };
            // 8-bit WAV samples are unsigned with silence at 128, so the expected 16-bit value is
            // the distance from 128 times 256: 0 becomes -32768, 64 becomes -16384, 128 becomes 0
            // and 255 becomes 32512.
            audio = a1.Concat(a2).Select(b => (short)((b - 128) << 8)).ToArray();
        }
        else
        {
            // The 50 and 33 mono samples make the 83 that the background loading test expects.
            var s1 = Tone(50, 1, 1);
            var s2 = Tone(33, 1, 2);
            a1 = PcmBytes(s1);
            a2 = PcmBytes(s2);
            audio = s1.Concat(s2).ToArray();
        }

        var b = new RiffBuilder();
        b.Begin("RIFF", "AVI ").Headers(16, 16, 25, 8000, 1, eightBit ? 8 : 16);
        // Seven bytes is odd, so the reader must already step over a pad byte before it reaches
        // movi.
        b.Chunk("JUNK", new byte[7]);
        b.Begin("LIST", "movi");
        // Position of the four letters "movi", just behind the list's size field. Relative index
        // offsets count from here, not from the first chunk.
        long movi = b.position - 4;
        var entries = new List<(string id, long at, int size)>();
        // Adds a stream chunk and notes where it went for the index. The noted size is the payload
        // without its pad byte. Junk and unknown chunks go through b.Chunk directly and so stay
        // out of the entries.
        void Data(string id, byte[] d, bool pad = true) => entries.Add((id, b.Chunk(id, d, pad), d.Length));
        bool indexed = false;

        switch (layout)
        {
            case Layout.OddPadsJunkAndUnknownChunks:
            case Layout.EightBitAudio:
                Data("00dc", f1);
                b.Chunk("JUNK", new byte[3]);
                Data("00dc", f2);
                b.Chunk("zzzz", new byte[5]);
                Data("01wb", a1);
                Data("01wb", a2);
                Data("00dc", f3);
                b.End();
                break;
            case Layout.RecLists:
                // The first two frames sit one level deeper, each with its sound, and the third
                // lies directly in movi, so the reader has to handle both depths in one file.
                b.Begin("LIST", "rec "); Data("00dc", f1); Data("01wb", a1); b.End();
                b.Begin("LIST", "rec "); Data("00dc", f2); Data("01wb", a2); b.End();
                Data("00dc", f3);
                b.End();
                break;
            case Layout.MissingPadAfterOddChunk:
                Data("00dc", f1);
                // No pad byte follows the odd chunk, so the next chunk id starts at an odd offset,
                // one byte earlier than a reader that assumes padding would look.
                Data("00dc", f2, pad: false);
                Data("01wb", a1);
                Data("00dc", f3);
                Data("01wb", a2);
                b.End();
                break;
            case Layout.IndexRelativeToMovi:
            case Layout.IndexAbsolute:
            case Layout.IndexNotMatching:
                Data("00dc", f1); Data("01wb", a1); Data("00dc", f2); Data("01wb", a2); Data("00dc", f3);
                b.End();
                // An idx1 entry takes 16 bytes: chunk id, flags, offset and size, four bytes each
                // and little-endian.
                var idx = new byte[entries.Count * 16];
                for (int i = 0; i < entries.Count; i++)
                {
                    var (id, at, size) = entries[i];
                    // Offsets count from the start of the file or from "movi", and real files use
                    // both. The last arm adds 1000 to the true position so that the entries miss
                    // their chunks.
                    long offset = layout switch { Layout.IndexAbsolute => at, Layout.IndexRelativeToMovi => at - movi, _ => at + 1000 };
                    System.Text.Encoding.ASCII.GetBytes(id).CopyTo(idx, i * 16);
                    BinaryPrimitives.WriteUInt32LittleEndian(idx.AsSpan(i * 16 + 4), 0x10);
                    BinaryPrimitives.WriteUInt32LittleEndian(idx.AsSpan(i * 16 + 8), (uint)offset);
                    BinaryPrimitives.WriteUInt32LittleEndian(idx.AsSpan(i * 16 + 12), (uint)size);
                }
                b.Chunk("idx1", idx);
                // With the wrong offsets the reader must reject the index and still find the same
                // frames and sound by walking the chunks.
                indexed = layout != Layout.IndexNotMatching;
                break;
            case Layout.OpenDmlExtension:
                Data("00dc", f1); Data("01wb", a1);
                b.End();
                // Two entries of 16 bytes cover just f1 and a1. The chunks in the second RIFF part
                // are not listed, so a reader that stops at the index would report one frame
                // instead of three.
                var first = new byte[32];
                System.Text.Encoding.ASCII.GetBytes("00dc").CopyTo(first, 0);
                BinaryPrimitives.WriteUInt32LittleEndian(first.AsSpan(8), (uint)(entries[0].at - movi));
                BinaryPrimitives.WriteUInt32LittleEndian(first.AsSpan(12), (uint)f1.Length);
                System.Text.Encoding.ASCII.GetBytes("01wb").CopyTo(first, 16);
                BinaryPrimitives.WriteUInt32LittleEndian(first.AsSpan(24), (uint)(entries[1].at - movi));
                BinaryPrimitives.WriteUInt32LittleEndian(first.AsSpan(28), (uint)a1.Length);
                b.Chunk("idx1", first);
                // Closes the first RIFF chunk, since AVIX is a second top-level chunk beside it
                // and not nested inside. The End after the switch then closes AVIX.
                b.End();
                b.Begin("RIFF", "AVIX").Begin("LIST", "movi");
                Data("00dc", f2); Data("01wb", a2); Data("00dc", f3);
                // An index chunk among the stream data; it is not in the expected frames or sound,
                // so the reader has to pass over it.
                b.Chunk("ix00", new byte[24]);
                b.End();
                indexed = true;
                break;
        }
        b.End();
        return new Built(b.ToArray(), new[] { f1, f2, f3 }, audio, indexed);
    }

    [Theory]
    [InlineData(Layout.OddPadsJunkAndUnknownChunks)]
    [InlineData(Layout.RecLists)]
    [InlineData(Layout.IndexRelativeToMovi)]
    [InlineData(Layout.IndexAbsolute)]
    [InlineData(Layout.IndexNotMatching)]
    [InlineData(Layout.MissingPadAfterOddChunk)]
    [InlineData(Layout.OpenDmlExtension)]
    [InlineData(Layout.EightBitAudio)]
    public void Reader_finds_every_frame_and_sample_of_hand_built_files(Layout layout)
    {
        var built = Build(layout);
        using var reader = new AviReader(new MemoryStream(built.file));
        Assert.Equal(16, reader.width);
        Assert.Equal(16, reader.height);
        Assert.Equal(25, reader.fps, 6);
        Assert.Equal(built.indexed, reader.usedIndex);
        Assert.Equal(built.frames.Length, reader.frameCount);
        // Compares the raw chunk bytes, including a zero appended in Build but not the pad byte,
        // which lies outside the chunk's size.
        for (int i = 0; i < built.frames.Length; i++) Assert.Equal(built.frames[i], reader.ReadFrame(i));
        Assert.True(reader.hasAudio);
        Assert.Equal(built.audio, reader.ReadAudioPcm16());

        var rgba = new byte[16 * 16 * 4];
        // Frame 1 is f2, the green one that may carry a byte after its end marker, so this also
        // shows that the decoder accepts such a tail.
        Assert.True(new MjpegDecoder().Decode(reader.ReadFrame(1), rgba, 16, 16, out var error), error);
        AssertColour(rgba, 16, 8, 8, (30, 200, 40));
    }

    /// <summary>
    /// Pairs a label and a file with a part of the message expected for it. The first two never get
    /// as far as chunks, the cuts shorten a good file, and the last three are well-formed RIFF
    /// files that lack something a clip needs.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles()
    {
        var good = Build(Layout.IndexRelativeToMovi).file;
        var noVideo = new RiffBuilder();
        // The header list holds a zeroed main header and no stream list, so there is nothing that
        // describes a video stream.
        noVideo.Begin("RIFF", "AVI ").Begin("LIST", "hdrl").Chunk("avih", new byte[56]);
        noVideo.End().Begin("LIST", "movi").End().End();
        var noFrames = new RiffBuilder();
        noFrames.Begin("RIFF", "AVI ").Headers(16, 16, 25).Begin("LIST", "movi").End().End();
        var notJpeg = new RiffBuilder();
        notJpeg.Begin("RIFF", "AVI ").Headers(16, 16, 25).Begin("LIST", "movi");
        // The chunk has the right id for a frame, but 64 zero bytes do not begin with a JPEG start
        // marker.
        notJpeg.Chunk("00dc", new byte[64]);
        notJpeg.End().End();
        return new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "too short" },
            { "not a RIFF file", "just some text, not a video file"u8.ToArray(), "not an AVI" },
            { "cut inside the frames", good[..(good.Length * 6 / 10)], "truncated" },
            { "cut inside the headers", good[..60], "truncated" },
            { "no video stream", noVideo.ToArray(), "no video stream" },
            { "no frames", noFrames.ToArray(), "no video frames" },
            { "frames are not JPEG", notJpeg.ToArray(), "only Motion-JPEG" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_give_a_clear_error_and_a_failed_clip(string what, byte[] file, string expected)
    {
        // The constructor itself must throw, before a frame is asked for. VideoClip turns the same
        // failure into a Failed state, and the messages have to stay identical.
        var e = Assert.Throws<AviFormatException>(() => new AviReader(new MemoryStream(file)));
        Assert.Contains(expected, e.Message);

        using var clip = VideoClip.FromBytes(file, what);
        Assert.Equal(VideoClipLoadState.Failed, clip.loadState);
        Assert.Equal(e.Message, clip.error);
    }

    [Fact]
    public void A_file_written_to_a_pipe_reads_every_frame_and_its_sound_by_walking_the_chunks()
    {
        // ffmpeg -f lavfi -i testsrc=size=32x24:rate=10 -f lavfi -i sine=frequency=440:sample_rate=8000 -t 0.5
        //   -c:v mjpeg -q:v 8 -c:a pcm_s16le -ac 1 -f avi pipe:1: the RIFF and movi sizes stay all ones, no index.
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Video", "written-to-a-pipe-by-ffmpeg.avi"));
        Assert.Equal(uint.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        using var reader = new AviReader(new MemoryStream(bytes));
        Assert.False(reader.usedIndex);
        Assert.Equal((32, 24), (reader.width, reader.height));
        Assert.Equal(10, reader.fps, 6);
        // Half a second at 10 frames per second gives 5 frames, and at 8000 Hz gives the 4000
        // sample frames below.
        Assert.Equal(5, reader.frameCount);
        Assert.True(reader.hasAudio);
        Assert.Equal(8000, reader.audioSampleRate);
        Assert.Equal(4000, reader.audioSampleFrames);
        var decoder = new MjpegDecoder();
        var rgba = new byte[32 * 24 * 4];
        for (int f = 0; f < reader.frameCount; f++) Assert.True(decoder.Decode(reader.ReadFrame(f), rgba, 32, 24, out var error), error);

        // Cut off mid-chunk, as a pipe closed early leaves it: the whole frames before the cut still play.
        using var cut = new AviReader(new MemoryStream(bytes[..(bytes.Length - 700)]));
        // At most 4 proves that the cut really cost a frame, and at least 1 that the rest is kept.
        // The cut file in BadFiles, by contrast, is expected to be an error.
        Assert.InRange(cut.frameCount, 1, 4);
    }

    [Fact]
    public void A_picture_size_no_cutscene_needs_is_refused_before_anything_is_allocated()
    {
        var huge = new RiffBuilder();
        huge.Begin("RIFF", "AVI ").Headers(16384, 16384, 25).Begin("LIST", "movi");
        huge.Chunk("00dc", SolidJpeg(16, 16, 1, 2, 3));
        huge.End().End();
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var clip = VideoClip.FromBytes(huge.ToArray(), "huge");
        Assert.Equal(VideoClipLoadState.Failed, clip.loadState);
        Assert.Contains("16384x16384 is larger than", clip.error);
        // At four bytes per pixel a 16384 by 16384 picture takes 1 GiB, so staying under 16 MiB
        // shows that no such buffer was made. The counter covers this thread alone, and the check
        // works because FromBytes has finished when it returns.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20);

        // The most negative bitmap height (a top-down picture has a negative one) is refused as too tall, not a fault.
        var tallest = new RiffBuilder();
        // The magnitude 2147483648 is one more than an int can hold, so plain negation gives the
        // same negative number back and Math.Abs throws.
        tallest.Begin("RIFF", "AVI ").Headers(16, int.MinValue, 25).Begin("LIST", "movi");
        tallest.Chunk("00dc", SolidJpeg(16, 16, 1, 2, 3));
        tallest.End().End();
        using var tall = VideoClip.FromBytes(tallest.ToArray(), "tallest");
        Assert.Equal(VideoClipLoadState.Failed, tall.loadState);
        Assert.Contains("is larger than", tall.error);

        // A frame whose own JPEG header claims a huge picture is refused by the decoder.
        var jpeg = SolidJpeg(16, 16, 1, 2, 3);
        // Finds the baseline frame header by its marker FF C0. Two length bytes and one precision
        // byte follow the marker, which puts the height at +5 and the width at +7, both
        // big-endian.
        int sof = jpeg.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        Assert.True(sof > 0);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 5), 60000);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 7), 60000);
        Assert.False(new MjpegDecoder().Decode(jpeg, new byte[16 * 16 * 4], 16, 16, out var error));
        Assert.Contains("60000x60000 is larger than", error);
    }

    [Fact]
    public void An_index_pointing_many_times_at_one_audio_chunk_plays_the_video_without_sound()
    {
        var b = new RiffBuilder();
        b.Begin("RIFF", "AVI ").Headers(16, 16, 25, 8000, 1).Begin("LIST", "movi");
        long movi = b.position - 4;
        long frame = b.Chunk("00dc", SolidJpeg(16, 16, 1, 2, 3));
        long sound = b.Chunk("01wb", new byte[4000]);
        b.End();
        var index = new MemoryStream();
        // Appends one 16-byte index entry: the four id letters, then 12 bytes of flags, offset
        // from "movi" and size.
        void Entry(string id, long at, int length)
        {
            index.Write(System.Text.Encoding.ASCII.GetBytes(id));
            Span<byte> e = stackalloc byte[12];
            BinaryPrimitives.WriteUInt32LittleEndian(e, 0x10);
            BinaryPrimitives.WriteUInt32LittleEndian(e[4..], (uint)(at - movi));
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)length);
            index.Write(e);
        }
        Entry("00dc", frame, SolidJpeg(16, 16, 1, 2, 3).Length);
        // 5000 entries of 4000 bytes claim 20,000,000 bytes of sound, although the file holds
        // those 4000 bytes once. The reader must not expand them, and the clip must still load
        // with its video.
        for (int i = 0; i < 5000; i++) Entry("01wb", sound, 4000);
        b.Chunk("idx1", index.ToArray());
        b.End();

        using var clip = VideoClip.FromBytes(b.ToArray(), "repeated");
        Assert.Equal(VideoClipLoadState.Loaded, clip.loadState);
        Assert.False(clip.hasAudio);
        Assert.Contains(Tunelark.Platform.Log.Lines, l => l.Contains("the audio stream claims 20000000 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Clips_load_from_files_in_the_background_and_a_missing_file_fails_with_its_path()
    {
        var dir = Directory.CreateTempSubdirectory("tunelark-video-");
        try
        {
            var path = Path.Combine(dir.FullName, "clip.avi");
            File.WriteAllBytes(path, Build(Layout.RecLists).file);
            using var clip = VideoClip.LoadAsync(path);
            await clip.loadTask;
            Assert.Equal(VideoClipLoadState.Loaded, clip.loadState);
            Assert.Equal((3, 16, 16), (clip.frameCount, clip.width, clip.height));
            // Three frames at 25 per second last 0.12 seconds.
            Assert.Equal(0.12, clip.length, 6);
            Assert.Equal((8000, 1, 83), (clip.audioSampleRate, clip.audioChannels, clip.audioSamples.Length));

            var missing = Path.Combine(dir.FullName, "missing.avi");
            using var gone = VideoClip.LoadAsync(missing);
            // Awaiting must not throw for a missing file: the failure shows in loadState and
            // error. Both clips are disposed when the try block ends, before the folder is
            // deleted.
            await gone.loadTask;
            Assert.Equal(VideoClipLoadState.Failed, gone.loadState);
            Assert.Contains("missing.avi", gone.error);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Frames_without_huffman_tables_decode_like_the_original()
    {
        var original = GradientJpeg(48, 32);
        var stripped = StripHuffmanTables(original);
        Assert.True(stripped.Length < original.Length);
        // Returns -1 when the frame brings its own Huffman tables, and otherwise a positive
        // position.
        Assert.Equal(-1, MjpegDecoder.FindScanWithoutTables(original));
        Assert.True(MjpegDecoder.FindScanWithoutTables(stripped) > 0);

        var decoder = new MjpegDecoder();
        var a = new byte[48 * 32 * 4];
        var b = new byte[48 * 32 * 4];
        Assert.True(decoder.Decode(original, a, 48, 32, out _));
        Assert.True(decoder.Decode(stripped, b, 48, 32, out var error), error);
        // Exact equality is right here, without a colour tolerance: Huffman coding is lossless, so
        // with the correct tables filled in both inputs yield the same coefficients and pixels.
        Assert.Equal(a, b);
    }

    [Fact]
    public void A_frame_of_another_size_is_scaled_to_the_stream_size_and_garbage_is_reported()
    {
        var decoder = new MjpegDecoder();
        var rgba = new byte[8 * 8 * 4];
        Assert.True(decoder.Decode(SolidJpeg(32, 24, 30, 200, 40), rgba, 8, 8, out _));
        // Checks the last pixel of the 8 by 8 result, which is filled only if the 32 by 24 picture
        // was scaled over the whole target, without keeping its proportions.
        AssertColour(rgba, 8, 7, 7, (30, 200, 40));
        // Start marker, an empty APP0 segment and end marker: the segments are well formed, but
        // there is no picture in them.
        Assert.False(decoder.Decode(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 2, 0xFF, 0xD9 }, rgba, 8, 8, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
