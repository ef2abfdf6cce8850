/*
 * Checks the text path from font files to placed glyphs: which faces the stack finds, which of
 * them covers a character, how words shape and in what order runs stand on screen. The tests share
 * one SystemStack, which scans the shipped texts, builds a glyph set from them and discovers the
 * system faces for that set. FaceFor then gives an index into Faces, a face shapes one run, Bidi
 * splits a line into runs, and TextShaper.Layout joins these into glyphs with positions. The later
 * tests make stacks, a game session or a content folder of their own, to see what happens when a
 * face, a font file or a text is missing.
 */
using Hexhold.Desktop.Tests.Play;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>
/// The system font stack (fonts from .ci/setup) against the shipped texts, and the shaping and
/// ordering of right-to-left text. No window: coverage and shaping need only the font files.
/// </summary>
public sealed class FontStackTests : IClassFixture<FontStackTests.SystemStack>
{
    /// <summary>
    /// Built once for the class by xunit and disposed after its last test, so the scan and the font
    /// search are not repeated. The field initialisers run before the constructor body, so Texts
    /// and Warnings are ready when Discover reads one and reports into the other.
    /// </summary>
    public sealed class SystemStack : IDisposable
    {
        public readonly List<string> Texts = GlyphSet.ScanTexts(new[] { ShippedContent.Dir }).ToList();
        public readonly List<string> Warnings = new();
        public readonly FontStack Stack;
        /// <summary>
        /// The null stands where a font file path could be given, so every face here comes from the
        /// system search.
        /// </summary>
        public SystemStack() => Stack = FontStack.Discover(null, GlyphSet.Build(Texts), Warnings.Add);
        public void Dispose() => Stack.Dispose();
    }

    private readonly SystemStack _sys;
    public FontStackTests(SystemStack sys) => _sys = sys;

    /// <summary>
    /// FaceFor answers with a negative number when no face has the character, so the index is
    /// checked before it is used on Faces.
    /// </summary>
    private FontFace ArabicFace()
    {
        int f = _sys.Stack.FaceFor('ب');
        Assert.True(f >= 0, "no Arabic face in the stack: " + string.Join(", ", _sys.Stack.Faces));
        return _sys.Stack.Faces[f];
    }

    [Fact]
    public void Every_character_of_every_shipped_text_and_translation_has_a_glyph_in_the_stack()
    {
        // The failure message lists faces and warnings together, since a warning usually tells why
        // a face is absent.
        Assert.True(_sys.Stack.Faces.Count >= 2, "stack: " + string.Join(", ", _sys.Stack.Faces) + " / " + string.Join("; ", _sys.Warnings));
        // The scan really met the translations: Arabic, Cyrillic, Vietnamese and the race panel's arrow.
        var all = string.Concat(_sys.Texts);
        // Without these probes a scan that found no texts would leave nothing missing, and the
        // check below would pass for nothing.
        foreach (var probe in "اжạ▶关") Assert.Contains(probe, all);
        // Missing yields code points, not chars, so ConvertFromUtf32 can also print those above
        // U+FFFF; each is listed once however many texts use it.
        var missing = _sys.Texts.SelectMany(t => _sys.Stack.Missing(t)).Distinct().Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'").ToList();
        Assert.True(missing.Count == 0, "no glyph for " + string.Join(", ", missing));
        Assert.DoesNotContain(_sys.Warnings, w => w.Contains("no font"));

        // Shaping the right-to-left texts never falls back to the missing-glyph box.
        var shaper = new TextShaper(_sys.Stack, UiFont.AtlasSize, _ => 10);
        // Layout records the glyphs it shapes in Shaped as it goes, so one shaper over all the
        // texts collects them for the two checks below. The placements themselves are not looked
        // at.
        foreach (var t in _sys.Texts.Where(Bidi.HasRtl)) shaper.Layout(translateLanguages.WithLineBreaks(t));
        // Glyph 0 is a font's missing-glyph box. The set must hold something first, or its absence
        // would prove nothing.
        Assert.NotEmpty(shaper.Shaped);
        Assert.DoesNotContain(shaper.Shaped.Keys, k => k.Glyph == 0);
    }

    [Theory]
    // word, its letters' forms in reading order: presentation-form codepoints for joined forms, the letter itself when it stands alone
    [InlineData("كل", new[] { 0xFEDB, 0xFEDE })]                       // kaf initial, lam final
    [InlineData("جنودك", new[] { 0xFE9F, 0xFEE8, 0xFEEE, 0x062F, 0x0643 })] // waw does not join on, so dal and kaf stand alone
    [InlineData("خلية", new[] { 0xFEA7, 0xFEE0, 0xFEF4, 0xFE94 })]      // khah initial, lam medial, yeh medial, teh marbuta final
    public void An_arabic_word_shapes_to_its_joined_forms_in_right_to_left_order(string word, int[] forms)
    {
        // The expected forms are turned into glyph numbers through this same face, so the test
        // holds for whichever Arabic font the system offers, provided it maps the presentation
        // forms.
        var face = ArabicFace();
        var glyphs = new List<ShapedGlyph>();
        face.Shape(word, 0, word.Length, true, glyphs);
        // Visual order is left to right on screen: the last letter first.
        Assert.Equal(forms.Reverse().Select(face.GlyphOf).ToArray(), glyphs.Select(g => g.GlyphId).ToArray());
        // Each cluster is the index of the letter a glyph came from: a two-letter word gives 1, 0
        // and a four-letter word 3, 2, 1, 0. This also shows that no two letters merged into one
        // glyph.
        Assert.Equal(Enumerable.Range(0, word.Length).Reverse().ToArray(), glyphs.Select(g => g.Cluster).ToArray());
        // Joined forms differ from the letters' own (isolated) glyphs.
        Assert.NotEqual(word.Select(c => face.GlyphOf(c)).Reverse().ToArray(), glyphs.Select(g => g.GlyphId).ToArray());
    }

    /// <summary>
    /// Joined forms are picked by glyph number, while the rasteriser asks for code points.
    /// WithGlyphMap bridges the two with a copy of the font whose character map leads from private
    /// code points to chosen glyphs.
    /// </summary>
    [Fact]
    public void Shaped_glyphs_reach_the_rasteriser_through_private_codepoints()
    {
        var face = ArabicFace();
        uint kafInitial = face.GlyphOf(0xFEDB), lamFinal = face.GlyphOf(0xFEDE);
        // The pairs are given with the higher code point first, so the map must come out right
        // whatever order they arrive in.
        var mapped = SfntFaces.WithGlyphMap(face.Data, new[] { (TextShaper.FirstPrivateCodepoint + 1, lamFinal), (TextShaper.FirstPrivateCodepoint, kafInitial) });
        Assert.True(SfntFaces.HasGlyph(mapped, TextShaper.FirstPrivateCodepoint));
        Assert.False(SfntFaces.HasGlyph(mapped, 'A'), "the copy maps nothing else");
        // Opening the copy as a face of its own shows that it is still a readable font, with the
        // glyph numbers and line metrics of the source.
        using var copy = new FontFace("mapped", mapped);
        Assert.Equal(kafInitial, copy.GlyphOf(TextShaper.FirstPrivateCodepoint));
        Assert.Equal(lamFinal, copy.GlyphOf(TextShaper.FirstPrivateCodepoint + 1));
        Assert.Equal((face.Ascent, face.Descent), (copy.Ascent, copy.Descent));
    }

    [Fact]
    public void Latin_stays_left_to_right()
    {
        var face = _sys.Stack.Faces[_sys.Stack.FaceFor('H')];
        var glyphs = new List<ShapedGlyph>();
        face.Shape("Hexhold", 0, 7, false, glyphs);
        Assert.Equal("Hexhold".Select(c => face.GlyphOf(c)).ToArray(), glyphs.Select(g => g.GlyphId).ToArray());
        var runs = new List<BidiRun>();
        // The text is 18 characters long and wholly left to right, so one run at level 0 starting
        // at 0 must cover it, the closing number included.
        Bidi.VisualRuns("Toque numa casa 25", 0, 18, Bidi.BaseLevel("Toque numa casa 25"), runs);
        Assert.Equal(new BidiRun(0, 18, 0), Assert.Single(runs));
        Assert.False(UiFont.IsRightToLeft("Touchez une case"));
    }

    [Theory]
    // text, its runs on screen from left to right: the run's characters (logical order) and its direction
    [InlineData("عدد 25 جندي", " جندي|R,25|L,عدد |R")]
    [InlineData("لديك 3 من 10", "10|L, من |R,3|L,لديك |R")]
    [InlineData("اضغط OK الآن.", " الآن.|R,OK|L,اضغط |R")]
    [InlineData("Level 2: مرحلة", "Level 2: |L,مرحلة|R")]
    public void Mixed_text_keeps_numbers_and_latin_left_to_right_inside_arabic(string text, string expected)
    {
        // BaseLevel sets the direction of the whole line and VisualRuns lists its runs from left
        // to right. In the first row the line is Arabic, so its last word comes out first, then
        // 25, then the first word; the last row opens in Latin, so its Arabic run stays at the
        // right. Spaces beside Arabic words belong to the Arabic runs.
        var runs = new List<BidiRun>();
        Bidi.VisualRuns(text, 0, text.Length, Bidi.BaseLevel(text), runs);
        Assert.Equal(expected, string.Join(",", runs.Select(r => text.Substring(r.Start, r.Length) + (r.RightToLeft ? "|R" : "|L"))));
    }

    [Theory]
    // text, where a caret after its last character stands (left-to-right characters are 10 wide here), whether left of that character
    [InlineData("مرحبا", 0f, true)]
    [InlineData("Level 2: مرحلة", 90f, true)]
    [InlineData("مرحبا OK", 20f, false)]
    [InlineData("عدد 25", 20f, false)]
    public void The_caret_after_the_last_character_stands_where_that_character_ends_as_it_reads(string text, float caret, bool leftOfIt)
    {
        // The fixed width of 10 makes the caret countable: "Level 2: " has nine characters, so the
        // Arabic word after it ends at its left edge, 90. In "مرحبا OK" the Latin run stands
        // leftmost, and the caret after K is at 20.
        var line = new TextShaper(_sys.Stack, UiFont.AtlasSize, _ => 10).Layout(text);
        Assert.Equal(caret, line.EndCaret, 0.01f);
        Assert.Equal(leftOfIt, line.EndsRightToLeft);
    }

    [Fact]
    public void Digits_in_an_arabic_line_are_placed_left_to_right_and_the_words_around_them_right_to_left()
    {
        var shaper = new TextShaper(_sys.Stack, UiFont.AtlasSize, _ => 10);
        var text = "عدد 25 جندي";
        var line = shaper.Layout(text);
        var g = line.Glyphs;
        // Finding the digits by index relies on Glyphs being in screen order, which the last check
        // of this test confirms.
        int two = g.FindIndex(x => x.Codepoint == '2'), five = g.FindIndex(x => x.Codepoint == '5');
        Assert.True(two >= 0 && five == two + 1 && g[two].X < g[five].X, "the number reads 25 from left to right");
        // Everything left of the number is the last word, everything right of it the first.
        Assert.True(two >= 4, "the last word sits left of the number");
        // No glyph may start outside the measured line, or the text would stick out of the box
        // laid out for it.
        Assert.All(g, x => Assert.True(x.X >= 0 && x.X <= line.Width));
        Assert.Equal(g.Select(x => x.X).OrderBy(x => x), g.Select(x => x.X));
    }

    [Fact]
    public void A_translation_no_face_can_draw_shows_the_untranslated_text()
    {
        // Takes the first system candidate that really loads; First throws if none does, so the
        // test needs a Chinese font installed.
        var cjk = FontDiscovery.SystemCandidates().Select(c => FontDiscovery.LoadCjkFace(c, out _)).First(f => f != null)!;
        using var cjkOnly = new FontStack(new List<FontFace> { new("cjk", cjk) });
        // The system language alone makes the session pick Arabic; no language is set by hand.
        var session = GameSession.Create(new SessionOptions
        {
            Level = 0, Seed = 1, ContentDir = ShippedContent.Dir, Settings = SettingsStore.InMemory(),
            Platform = new Hexhold.Engine.Platform { SystemLanguage = "ar-OM" },
        });
        session.Start();
        // PLAY, then long enough for the first tutorial hint to come up.
        var player = session.CreateScriptPlayer(Script.Parse("at 0.5 widget b_play", "hint.script", session.Commands.Keys.ToArray()));
        // Four seconds of steps cover the tap at 0.5 s and leave time for the hint.
        Hexhold.Desktop.Headless.HeadlessHost.Run(session, Hexhold.Desktop.Headless.HeadlessHost.StepsFor(4), player, null);
        var labels = new List<(Label label, translateLanguages tl)>();
        void Walk(SceneObject o)
        {
            // Only labels whose translation component kept its untranslated text count, since
            // there is nothing to fall back to for the others.
            if (o.GetComponent<Label>() is { } l && o.GetComponent<translateLanguages>() is { Untranslated: not null } tl) labels.Add((l, tl));
            foreach (var c in o.Transform.Children) Walk(c.Object);
        }
        foreach (var r in session.World.Roots) Walk(r);
        Assert.NotEmpty(labels);
        foreach (var (label, tl) in labels)
        {
            Assert.True(Bidi.HasRtl(label.Text), $"{label.Object.Path} is not in Arabic: {label.Text}");
            // The same label goes through both stacks: the one with only a Chinese face cannot
            // draw Arabic and gets the untranslated text, the full one keeps the translation as it
            // is.
            Assert.Equal(tl.Untranslated, TextFallback.Pick(label.Text, tl, cjkOnly.CanDraw));
            Assert.Equal(label.Text, TextFallback.Pick(label.Text, tl, _sys.Stack.CanDraw));
        }
        // Confirms the reason for the fallback: the lone face really lacks characters of the
        // label.
        Assert.NotEmpty(cjkOnly.Missing(labels[0].label.Text));
    }

    [Fact]
    public void A_font_file_given_on_the_command_line_is_the_first_face_and_the_system_fills_in_the_rest()
    {
        var latin = FontDiscovery.Matches("DejaVu Sans:lang=ar").FirstOrDefault(c => Path.GetFileName(c.File).StartsWith("DejaVuSans"));
        Assert.True(latin.File != null, "DejaVu Sans is missing (run .ci/setup)");
        var warnings = new List<string>();
        // The sample text mixes Chinese, an arrow, Cyrillic and Arabic, so the stack has to look
        // beyond the given file.
        using var stack = FontStack.Discover(latin.File, GlyphSet.Build(new[] { "关卡 ▶ Привет سلام" }), warnings.Add);
        Assert.Equal(latin.File, stack.Faces[0].Source);
        Assert.Equal(0, stack.FaceFor('A'));
        // The given face also covers Arabic, so it must win there as well; a later face is used
        // only for what the first one lacks.
        Assert.Equal(0, stack.FaceFor('س'));
        Assert.True(stack.FaceFor('关') > 0, "Chinese comes from a system face after the given one");
        Assert.Contains(warnings, w => w.Contains("has no Chinese glyphs"));

        var bad = new List<string>();
        // A path that does not exist gives a warning, not an exception. The glyph set is built
        // from no texts and still asks for the common Chinese characters.
        using var fallback = FontStack.Discover("/nonexistent/font.ttf", GlyphSet.Build(Array.Empty<string>()), bad.Add);
        Assert.Contains(bad, w => w.Contains("'/nonexistent/font.ttf' does not exist"));
        Assert.True(fallback.FaceFor('关') == 0, "the system Chinese face leads when the given file is unusable");
    }

    [Fact]
    public void Content_under_a_bin_folder_is_still_scanned_and_build_output_inside_it_is_not()
    {
        // The content folder itself lies below a folder named bin, so skipping on the full path
        // would lose all of it; only folder names beneath the scanned root may count. The random
        // name keeps parallel runs apart.
        var root = Path.Combine(Path.GetTempPath(), "hexhold-glyphs-" + Guid.NewGuid().ToString("N"), "bin", "game", "content");
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            // This folder and its file stand for build output, and the Ω is written nowhere else,
            // so finding it would betray that obj was scanned.
            Directory.CreateDirectory(Path.Combine(root, "obj"));
            // The comment line and the trailing comma are not strict JSON, and the scan must read
            // the file all the same.
            File.WriteAllText(Path.Combine(root, "scenes", "a.json"), "// hint\n{ \"Text\": \"Привет ▶\", \"rus\": \"мир\", }");
            File.WriteAllText(Path.Combine(root, "obj", "b.json"), "{ \"Text\": \"Ω\" }");
            var texts = GlyphSet.ScanTexts(new[] { root }).ToList();
            Assert.Contains("Привет ▶", texts);
            Assert.Contains("мир", texts);
            Assert.DoesNotContain(texts, t => t.Contains('Ω'));
            var set = GlyphSet.Build(texts);
            Assert.Contains('▶', set);
            Assert.Contains('П', set);
            // No text here contains a 0, so Build must add it by itself.
            Assert.Contains('0', set);
        }
        finally { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(root)!)!)!, true); }
    }
}
