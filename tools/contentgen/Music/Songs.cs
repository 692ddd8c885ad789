/*
 * Holds the song data that the generator turns into music. Each song has a builder method that
 * assembles drum patterns, part arrangements, a sound style, lyric blocks and a form into one
 * SongPlan, and All runs those builders. The form ties the rest together: each item names a part,
 * which has an arrangement in the parts dictionary, and may name a lyric key, which has a block in
 * the lyrics dictionary. SongRenderer later reads the tempo, style, opponent voice and cue from
 * the plan. Pattern strings are 16 characters long, one for each step of a bar.
 */
namespace Tunelark.ContentGen.Music;

/// <summary>
/// The built-in songs: tempo, key, sound, form and lyrics. Lyrics are written with spaces between
/// words and hyphens between the syllables of a word; each syllable is one sung note and one chart note.
/// </summary>
public static class Songs
{
    /// <summary>
    /// Equals the name inside SongRenderer.Lark, but the renderer picks that voice by each note's
    /// protagonist flag and not by this string.
    /// </summary>
    public const string Protagonist = "lark";

    /// <summary>
    /// The builders run once, when the class is initialised, and every reader gets the same plan
    /// objects. A new song has to be added here as well as given a builder.
    /// </summary>
    public static IReadOnlyList<SongPlan> All { get; } = new[] { Tutorial(), Kindling(), Overthink(), LastCall(), Skyline() };

    /// <summary>
    /// These entries must match the second argument of the SongPlan constructor, not the first:
    /// Last Call is listed as "LastCall", without the space.
    /// </summary>
    public static IReadOnlyList<string> WeekFolders { get; } = new[] { "Kindling", "Overthink", "LastCall" };

    /// <summary>
    /// Together with WeekFolders this covers each plan in All exactly once, so a new song belongs
    /// in one of the two lists.
    /// </summary>
    public static IReadOnlyList<string> SingleFolders { get; } = new[] { "Tutorial", "Skyline" };

    /// <summary>
    /// Groups four lines into two calls and two answers. The order of arguments is all that
    /// separates the two sides, so swapping a pair gives the words to the other side.
    /// </summary>
    static LyricBlock Block(string call1, string call2, string answer1, string answer2) =>
        new(new[] { call1, call2 }, new[] { answer1, answer2 });

    // ---- Tutorial: gentle, slow, a teacher and a pupil. ----------------------------------

    static SongPlan Tutorial()
    {
        // Steps count from 0, so the first string strikes on 0 and 8. The rim marks 4 and 12,
        // where the second string is left empty.
        var verseDrums = new DrumPattern("x.......x.......", "", "", shaker: "x.o.x.o.x.o.x.o.", rim: "....x.......x...");
        // The marks on steps 4 and 12 move from the rim to the second string here, and the shaker
        // fills all 16 steps.
        var chorusDrums = new DrumPattern("x.....x.x.......", "....o.......o...", "", shaker: "xoxoxoxoxoxoxoxo", rim: "");
        // Only the parts named in this song's form are defined, so using another, such as Bridge,
        // means adding an entry here first. The entries are set by index, so a repeated key would
        // silently replace the earlier one. Intensity changes levels in the renderer: chords play
        // at 0.88 of their level for 0.6, and at 0.97 for 0.9.
        var parts = new Dictionary<Part, PartArrangement>
        {
            [Part.Intro] = new(new DrumPattern("", "", "", shaker: "x.o.x.o.x.o.x.o."), new[] { 0, 3, 0, 4 }, "R---------------", "x-------x-------", intensity: 0.6),
            [Part.Verse] = new(verseDrums, new[] { 0, 3, 4, 0 }, "R-------F---R---", "x-------x-------", intensity: 0.75),
            [Part.Chorus] = new(chorusDrums, new[] { 3, 0, 4, 0 }, "R-----R-F-------", "x-------x-------", "x...x...x...x...", 0.9),
            [Part.Outro] = new(new DrumPattern("x...............", "", "", shaker: "x.o.x.o.x.o.x.o."), new[] { 3, 4, 0, 0 }, "R---------------", "x---------------", intensity: 0.6),
        };
        // The three timbres serve the renderer's bass, chords and arpeggio. The lead is not chosen
        // here, as the renderer uses Timbre.Lead for all songs. The parts dictionary travels
        // inside the style, so it has to be built first.
        var style = new Style(new DrumKit.Style(110, 0.35, 200, 0.16, 0.2, 0.8), Timbre.SoftBass, Timbre.Keys, Timbre.Bell, 0.35, true, false, 0.6, 0.3, parts);
        // All twelve lines have seven syllables, so a block gives 28 notes, 14 a side. Keep that
        // count when changing words, or call and answer stop matching. Hyphens follow the singing
        // and not the dictionary: "ev-ery-thing" is three notes.
        var lyrics = new Dictionary<string, LyricBlock>
        {
            ["A1"] = Block("Lis-ten close and fol-low me", "Left and down and up and right",
                           "Lis-ten close, I'll fol-low you", "Left and down and up and right"),
            ["B"] = Block("Hold the long ones, let them ring", "Keep the beat in ev-ery-thing",
                          "Hold the long ones, let them ring", "Now I'm rea-dy, hear me sing"),
            ["A2"] = Block("Ea-sy now, you've got the flow", "One more time be-fore you go",
                           "Ea-sy now, I've got the flow", "One more time and here I go"),
        };
        // Adds up to 30 bars, which at four beats a bar and 100 bpm is 72 s. Items without a lyric
        // key, here the intro and outro, have no words attached.
        var form = new[]
        {
            new FormItem(Part.Intro, 4),
            new FormItem(Part.Verse, 8, "A1"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Verse, 8, "A2"),
            new FormItem(Part.Outro, 2),
        };
        // The opponent appears twice, as the string "mira" and as the voice SongRenderer.Mira, and
        // the two must be changed together. No cue is given, so the renderer adds neither of its
        // cue effects.
        return new SongPlan("Tutorial", "Tutorial", "Stage_Tutorial", "mira", 100, 1, 60, false, style, form, lyrics,
            SongRenderer.Mira, 60, 60, false, "Music and words: Tunelark team", "gentle");
    }

    // ---- Kindling: upbeat pop-rock, the first meeting. ----------------------------------

    static SongPlan Kindling()
    {
        var verse = new DrumPattern("x.....x.x.......", "....x.......x...", "x.x.x.x.x.x.x.x.");
        // Adds a strike on step 12 to the first string and a closing "o" on step 15 to the second.
        // The open hat sounds once, on step 14, leading into the next bar.
        var chorus = new DrumPattern("x.....x.x...x...", "....x.......x..o", "x.x.x.x.x.x.x.x.", openHat: "..............x.");
        // One strike on step 8 replaces those on 4 and 12, which makes the bridge feel half as
        // fast at the same tempo.
        var bridge = new DrumPattern("x.........x.....", "........x.......", "x...x...x...x...");
        var parts = new Dictionary<Part, PartArrangement>
        {
            [Part.Intro] = new(new DrumPattern("x.......x.......", "", "x.x.x.x.x.x.x.x."), new[] { 0, 3, 0, 4 }, "R-------R-------", "x---------------", "x.x.x.x.x.x.x.x.", 0.7),
            [Part.Verse] = new(verse, new[] { 0, 4, 5, 3 }, "R-R-R-R-R-R-R-O-", "x-------x-------", intensity: 0.85),
            [Part.Chorus] = new(chorus, new[] { 3, 4, 0, 5 }, "R-R-O-R-R-R-O-R-", "x-----x-----x---", "x.x.x.x.x.x.x.x.", 1.0),
            [Part.Bridge] = new(bridge, new[] { 5, 3, 0, 4 }, "R-------F-------", "x---------------", "x...x...x...x...", 0.8),
            [Part.Outro] = new(new DrumPattern("x.......x.......", "........x.......", "x.x.x.x.x.x.x.x."), new[] { 3, 4, 0, 0 }, "R-------R-------", "x---------------", intensity: 0.7),
        };
        var style = new Style(new DrumKit.Style(150, 0.42, 190, 0.2, 0.55, 0.1), Timbre.Bass, Timbre.Pad, Timbre.Pluck, 0.6, false, false, 0.5, 0.22, parts);
        // Answers mirror their calls in length: the lines of A1 have 9, 8, 9 and 8 syllables.
        // "Fire" is written without a hyphen and so counts as one note.
        var lyrics = new Dictionary<string, LyricBlock>
        {
            ["A1"] = Block("Lit-tle spark, you wan-der in the dark", "Step in-to my fire if you dare",
                           "I'm no spark, I'm light-ning in the dark", "I will match your fire an-y-where"),
            ["B"] = Block("Kin-dle, kin-dle, let it burn", "Ev-ery em-ber has its turn",
                          "Kin-dle, kin-dle, watch it burn", "Now it's my time, now my turn"),
            ["A2"] = Block("Smoke and em-bers, ash up-on the breeze", "You will fade be-fore the mor-ning comes",
                           "Crack-ling sparks are dan-cing through the trees", "I will sing un-til the mor-ning comes"),
            ["C"] = Block("Feel the heat now, can you take it", "Hold the flame and do not break it",
                          "I can take it, I won't fake it", "Hear my voice and try to shake it"),
        };
        // Block B is sung twice, so editing it changes both choruses. The total is 48 bars, or 96
        // s at 120 bpm with four beats a bar.
        var form = new[]
        {
            new FormItem(Part.Intro, 4),
            new FormItem(Part.Verse, 8, "A1"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Verse, 8, "A2"),
            new FormItem(Part.Bridge, 8, "C"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Outro, 4),
        };
        return new SongPlan("Kindling", "Kindling", "Stage_Kindling", "vandrel", 120, 2, 64, false, style, form, lyrics,
            SongRenderer.Vandrel, 52, 64, false, "Music and words: Tunelark team", "upbeat");
    }

    // ---- Overthink: tense minor, a mind spinning until it errors out. --------------------

    static SongPlan Overthink()
    {
        var verse = new DrumPattern("x..x......x..x..", "....x.......x...", "x.xxx.x.x.xxx.x.");
        // The clap doubles the second string on steps 4 and 12, so the two patterns should be
        // moved together.
        var chorus = new DrumPattern("x..x..x...x..x..", "....x.......x...", "xoxoxoxoxoxoxoxo", clap: "....x.......x...");
        // The rim fills the off-beats 2, 6, 10 and 14, around a single strike of the second string
        // on step 8.
        var bridge = new DrumPattern("x.........x.....", "........x.......", "x...x...x...x...", rim: "..x...x...x...x.");
        // The densest pattern of this song: the third string strikes on all 16 steps, and the
        // second adds a short run on 14 and 15 at the end of every bar.
        var final = new DrumPattern("x..x..x.x.x..x..", "....x.......x.xo", "xxxxxxxxxxxxxxxx", clap: "....x.......x...");
        // Chorus and Final share their four-number list, chord and arpeggio strings and intensity.
        // Only the drums and the bass string set them apart, so a change to the common values
        // belongs in both.
        var parts = new Dictionary<Part, PartArrangement>
        {
            [Part.Intro] = new(new DrumPattern("x.........x.....", "", "x.x.x.x.x.x.x.x."), new[] { 0, 5, 3, 4 }, "R---------------", "x---------------", "x.x.x.x.x.x.x.x.", 0.7),
            [Part.Verse] = new(verse, new[] { 0, 5, 3, 4 }, "R--R--R-R--R--F-", "x---------------", "x.x.x.x.x.x.x.x.", 0.85),
            [Part.Chorus] = new(chorus, new[] { 0, 6, 5, 4 }, "R-RR-RR-R-RR-RF-", "x-------x-------", "xxxxxxxxxxxxxxxx", 1.0),
            [Part.Bridge] = new(bridge, new[] { 3, 5, 0, 4 }, "R-------F-------", "x---------------", "x...x...x...x...", 0.7),
            [Part.Final] = new(final, new[] { 0, 6, 5, 4 }, "RRRRRRRRRRRRRROR", "x-------x-------", "xxxxxxxxxxxxxxxx", 1.0),
            [Part.Outro] = new(new DrumPattern("x.........x.....", "........x.......", "x.x.x.x.x.x.x.x."), new[] { 5, 4, 0, 0 }, "R-------R-------", "x---------------", "x.x.x.x.x.x.x.x.", 0.7),
        };
        // Uses the same three timbres as Kindling and Last Call, so the difference in sound comes
        // from the drum kit and the other settings.
        var style = new Style(new DrumKit.Style(140, 0.35, 210, 0.17, 0.7, 0.2), Timbre.Bass, Timbre.Pad, Timbre.Pluck, 0.45, false, true, 0.7, 0.28, parts);
        // Block C is deliberately sparse next to the verses: its lines have 5, 7, 5 and 7
        // syllables, where the opening line of A1 has 10.
        var lyrics = new Dictionary<string, LyricBlock>
        {
            ["A1"] = Block("Did you lock the door, did you say it wrong", "Ev-ery lit-tle word has been wrong all a-long",
                           "I can hear the clock tick-ing in my head", "And all the lit-tle things that I ne-ver said"),
            ["B"] = Block("O-ver-think it, o-ver-think it", "Round and round, you're go-ing un-der",
                          "O-ver-think it, o-ver-think it", "Round and round, I won't go un-der"),
            ["A2"] = Block("What if they all know, what if they can see", "Ev-ery ti-ny flaw that you try not to be",
                           "Let them look at me, let them see me sing", "Ev-ery flaw I have is a part of the song"),
            ["C"] = Block("Stop, stop, think a-gain", "Now you're los-ing track of when",
                          "Stop, stop, breathe a-gain", "I will find the beat a-gain"),
            ["A3"] = Block("Er-ror in your head and it tears you a-part", "You will fall a-part be-fore you ev-en start",
                           "Er-ror in my head but I'm play-ing my part", "I will fin-ish strong like I knew from the start"),
            ["D"] = Block("Sys-tem o-ver-load, can you hear the noise", "Noth-ing left to say, you have lost your voice",
                          "Shut it down, re-boot, I can hear my voice", "Stop o-ver-think-ing now, I will make my choice"),
        };
        // Adds up to 80 bars, about 142.2 s at 135 bpm with four beats a bar. That is little more
        // than the 140 s given as minLengthSeconds below, so dropping even one 8-bar item, about
        // 14.2 s, would fall short of it.
        var form = new[]
        {
            new FormItem(Part.Intro, 4),
            new FormItem(Part.Verse, 8, "A1"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Verse, 8, "A2"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Bridge, 8, "C"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Verse, 8, "A3"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Final, 8, "D"),
            new FormItem(Part.Outro, 4),
        };
        // The cue is a fixed time and does not follow the music. The Final part starts after 68
        // bars, at about 120.9 s, so the 1.3 s glitch at 123.717 s falls inside it. Changing the
        // tempo, or the bars before that part, means working out the cue again.
        return new SongPlan("Overthink", "Overthink", "Stage_Overthink", "vandrel", 135, 2, 62, true, style, form, lyrics,
            SongRenderer.Vandrel, 50, 62, true, "Music and words: Tunelark team", "tense",
            cueSeconds: 123.717, minLengthSeconds: 140, cueKind: CueKind.Glitch);
    }

    // ---- Last Call: driving, a battle over a video call that finally drops. -------------

    static SongPlan LastCall()
    {
        var verse = new DrumPattern("x...x...x...x...", "....x.......x...", "xoxoxoxoxoxoxoxo");
        // Also used by the Break part below, so an edit here changes both. The open hat takes the
        // off-beats, and the first string gains a strike on step 14.
        var chorus = new DrumPattern("x...x...x...x.x.", "....x.......x...", "xoxoxoxoxoxoxoxo", openHat: "..x...x...x...x.", clap: "....x.......x...");
        // The rim plays a syncopated figure on steps 2, 5, 10 and 13 over a first string thinned
        // to 0 and 8.
        var bridge = new DrumPattern("x.......x.......", "....x.......x...", "x.x.x.x.x.x.x.x.", rim: "..x..x....x..x..");
        var final = new DrumPattern("x...x...x...x...", "....x.......x..o", "xxxxxxxxxxxxxxxx", openHat: "..x...x...x...x.", clap: "....x.......x...");
        // Break is the one arrangement with a final true argument. The form uses it twice, both
        // times without lyrics. The verse passes an empty string in the arpeggio's place so that
        // the intensity after it can stay positional.
        var parts = new Dictionary<Part, PartArrangement>
        {
            [Part.Intro] = new(new DrumPattern("x...x...x...x...", "", "..x...x...x...x."), new[] { 0, 5, 2, 6 }, "R-R-R-R-R-R-R-R-", "x---------------", "x.x.x.x.x.x.x.x.", 0.75),
            [Part.Verse] = new(verse, new[] { 0, 5, 2, 6 }, "R-R-R-R-R-R-R-R-", "x--x--x---x--x--", "", 0.85),
            [Part.Chorus] = new(chorus, new[] { 5, 6, 0, 0 }, "R-R-O-R-R-R-O-F-", "x-------x-------", "x.xxx.xxx.xxx.xx", 1.0),
            [Part.Bridge] = new(bridge, new[] { 3, 4, 5, 6 }, "R-------R---F---", "x---------------", "x...x...x...x...", 0.8),
            [Part.Final] = new(final, new[] { 0, 6, 5, 4 }, "RRR-RRR-RRR-RROR", "x-------x-------", "xxxxxxxxxxxxxxxx", 1.0),
            [Part.Break] = new(chorus, new[] { 0, 5, 2, 6 }, "R-R-O-R-R-R-O-R-", "x---------------", "x.x.x.x.x.x.x.x.", 0.95, true),
            [Part.Outro] = new(new DrumPattern("x.......x.......", "....x.......x...", "x.x.x.x.x.x.x.x."), new[] { 5, 6, 0, 0 }, "R---------------", "x---------------", "x...x...x...x...", 0.7),
        };
        var style = new Style(new DrumKit.Style(155, 0.3, 220, 0.16, 0.8, 0.05), Timbre.Bass, Timbre.Pad, Timbre.Pluck, 0.7, true, true, 0.55, 0.22, parts);
        // Ten blocks for a long form; B returns seven times and the others are sung once.
        // Contractions can be split as well: "could-n't" is two notes, while "won't" is one.
        var lyrics = new Dictionary<string, LyricBlock>
        {
            ["A1"] = Block("Pick up, pick up, I know you're a-wake", "One last call and one last chance to take",
                           "Hel-lo, hel-lo, I was wait-ing too", "One last song and then we're fin-ished, through"),
            ["B"] = Block("This is the last call, the last call to-night", "Sing it like you mean it, it's your fi-nal fight",
                          "This is the last call, I'm read-y to fight", "Sing it like I mean it till the screen goes white"),
            ["A2"] = Block("Pix-els on your face and a lag in your line", "Ev-ery word you sing is a sec-ond be-hind",
                           "Fro-zen for a frame but I'm do-ing just fine", "Ev-ery sin-gle note lands right on the line"),
            ["C1"] = Block("Can you hear me now, can you hear me", "Through the sta-tic, through the noise",
                           "I can hear you now, I can hear you", "Loud-er than the sta-tic, that's my voice"),
            ["A3"] = Block("Ring-ing in the dark on a thou-sand miles of wire", "Hear me in the hum, I'm the ghost in the choir",
                           "Ring-ing in the dark, but I'm sing-ing through the wire", "I can hear the hum, and I'm lead-ing the choir"),
            ["C2"] = Block("Bat-ter-y is low and you're run-ning out of time", "One per-cent is left of your lit-tle rhyme",
                           "Plug me in the wall, I have plen-ty of time", "One hun-dred per-cent on the last line"),
            ["D1"] = Block("Don't you hang up, don't you hang up on me", "Stay on the line, it's where you ought to be",
                           "I won't hang up, I won't hang up on you", "Stay on the line un-til the song is through"),
            ["D2"] = Block("Ech-o, ech-o, ech-o in the hall", "Ev-ery sin-gle voice be-fore the fall",
                           "Ech-o, ech-o, I can take it all", "Ev-ery sin-gle voice, I'll sing them all"),
            ["A4"] = Block("It was fun to sing, it was fun to be", "Some-one on a screen that you could-n't see",
                           "It was fun to sing, it was fun to see", "Some-one on a screen sing-ing back at me"),
            ["E"] = Block("Sig-nal's fad-ing out, I'm go-ing, go-ing, gone", "Keep the mu-sic play-ing when the line is done",
                          "Sig-nal's fad-ing out, but the song goes on", "Keep the mu-sic play-ing, keep on sing-ing on"),
        };
        // Adds up to 154 bars, or 246.4 s at 150 bpm with four beats a bar. The long outro starts
        // at 230.4 s and gives the hang-up room to play out. Cutting it from 10 bars to 8 would
        // leave 243.2 s, under the minLengthSeconds of 245.
        var form = new[]
        {
            new FormItem(Part.Intro, 8),
            new FormItem(Part.Verse, 8, "A1"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Verse, 8, "A2"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Break, 4),
            new FormItem(Part.Bridge, 8, "C1"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Verse, 8, "A3"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Break, 4),
            new FormItem(Part.Bridge, 8, "C2"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Final, 8, "D1"),
            new FormItem(Part.Final, 8, "D2"),
            new FormItem(Part.Verse, 8, "A4"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Final, 8, "E"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Outro, 10),
        };
        // The cue lies 2.31 s into the outro. In the renderer the sound starts to narrow at 232.11
        // s, the first falling tone comes at 232.71 s, and drums, bass and lead fade out from
        // 233.06 s. As the time is fixed, a change to the tempo or form needs a new cue.
        return new SongPlan("Last Call", "LastCall", "Stage_LastCall", "vandrel", 150, 3, 64, true, style, form, lyrics,
            SongRenderer.Vandrel, 52, 64, true, "Music and words: Tunelark team", "driving",
            cueSeconds: 232.71, cueTimelineSeconds: 1.4, minLengthSeconds: 245, cueKind: CueKind.HangUp);
    }

    // ---- Skyline: bright dance track on the rooftops. -----------------------------------

    static SongPlan Skyline()
    {
        // The second string is empty throughout this song, and the clap carries steps 4 and 12 in
        // its place.
        var verse = new DrumPattern("x...x...x...x...", "", "..o...o...o...o.", clap: "....x.......x...", shaker: "x.o.x.o.x.o.x.o.");
        var chorus = new DrumPattern("x...x...x...x...", "", "xoxoxoxoxoxoxoxo", openHat: "..x...x...x...x.", clap: "....x.......x...");
        // Halves the first string to steps 0 and 8 and keeps one clap, on 8, while the shaker
        // fills every step so that the pulse does not stop.
        var bridge = new DrumPattern("x.......x.......", "", "..o...o...o...o.", clap: "........x.......", shaker: "xoxoxoxoxoxoxoxo");
        // These strings use both "." and "-" between strikes, even within one beat, as in "..x-".
        // Treat them as different marks when editing, and keep each string at 16 characters.
        var parts = new Dictionary<Part, PartArrangement>
        {
            [Part.Intro] = new(new DrumPattern("x...x...x...x...", "", "..o...o...o...o."), new[] { 0, 3, 0, 3 }, "..O...O...O...O.", "..x-..x-..x-..x-", "", 0.7),
            [Part.Verse] = new(verse, new[] { 0, 5, 3, 4 }, "R.O.R.O.R.O.R.O.", "..x-..x-..x-..x-", "", 0.85),
            [Part.Chorus] = new(chorus, new[] { 3, 0, 4, 5 }, "R.O.R.O.R.O.R.O.", "..x-..x-..x-..x-", "x..x..x..x..x.x.", 1.0),
            [Part.Bridge] = new(bridge, new[] { 1, 4, 0, 5 }, "R-------R-------", "x-------x-------", "x..x..x..x..x.x.", 0.75),
            [Part.Outro] = new(new DrumPattern("x...x...x...x...", "", "..o...o...o...o."), new[] { 3, 4, 0, 0 }, "R-------R-------", "..x-..x-..x-..x-", "x..x..x..x..x.x.", 0.7),
        };
        // Chords use the pluck that other songs give to the arpeggio, and the arpeggio takes the
        // bell, as in the tutorial.
        var style = new Style(new DrumKit.Style(160, 0.38, 200, 0.15, 0.9, 0.05), Timbre.Bass, Timbre.Pluck, Timbre.Bell, 0.8, true, false, 0.6, 0.25, parts);
        // Every line has seven syllables, so each block gives 28 notes and any call line can be
        // answered by any other.
        var lyrics = new Dictionary<string, LyricBlock>
        {
            ["A1"] = Block("High a-bove the ci-ty lights", "Ne-on ri-vers, sleep-less nights",
                           "Catch me on the ci-ty lights", "Run-ning on the roof-top heights"),
            ["B"] = Block("Sky-line, sky-line, see me shine", "Ev-ery star a-long the line",
                          "Sky-line, sky-line, see me fly", "Ev-ery step is touch-ing sky"),
            ["A2"] = Block("Wind is cold up here to-night", "Do you think you'll win this fight",
                           "I don't mind the cold to-night", "Watch me dance and hold my light"),
            ["C"] = Block("Look how far you have to fall", "Can you hear the ci-ty call",
                          "I'm not scared, I'm ten feet tall", "I can hear it, hear it all"),
        };
        // Six sung items of 8 bars, with 4 bars on either side, make 56 bars: 105 s at 128 bpm
        // with four beats a bar. B comes three times with the same words.
        var form = new[]
        {
            new FormItem(Part.Intro, 4),
            new FormItem(Part.Verse, 8, "A1"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Verse, 8, "A2"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Bridge, 8, "C"),
            new FormItem(Part.Chorus, 8, "B"),
            new FormItem(Part.Outro, 4),
        };
        return new SongPlan("Skyline", "Skyline", "Stage_Skyline", "vandrel", 128, 2, 65, false, style, form, lyrics,
            SongRenderer.Vandrel, 53, 65, false, "Music and words: Tunelark team", "bright");
    }
}
