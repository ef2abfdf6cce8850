/*
 * Checks the parts of the window host that work without a window: the stepper that turns frame
 * times into game steps, the reading of font files and glyph sets, the WAV encoder and the model
 * builder. The classes share no state, and nearly all input is made in memory; one font test asks
 * the system for a Chinese font. The font tests build tiny faces byte by byte, wrap them in a
 * collection and expect SfntFaces to give the same bytes back. The model tests build triangles
 * into MeshBuilder objects and compare heights, vertex counts and the triangles themselves.
 */
using System.Buffers.Binary;
using Hexhold.Desktop.Window;
using Hexhold.Engine;

namespace Hexhold.Desktop.Tests.Window;

public sealed class FixedStepperTests
{
    [Theory]
    // frame seconds, frames, expected steps in total
    [InlineData(1 / 60.0, 60, 60)]   // steady display: one step a frame
    [InlineData(1 / 30.0, 30, 60)]   // slow drawing: two steps a frame, real speed kept
    [InlineData(1 / 120.0, 120, 60)] // fast display: a step every other frame
    [InlineData(1 / 144.0, 144, 60)]
    [InlineData(0.5, 4, 16)]         // stalls: capped at 4 steps a frame, the rest dropped
    public void Steps_follow_the_wall_clock(double frame, int frames, int expected)
    {
        // One stepper serves all the frames, because it carries the unused part of a frame over to
        // the next: at 120 frames a second each frame brings half a step.
        var s = new FixedStepper();
        int total = 0;
        for (int i = 0; i < frames; i++)
        {
            int n = s.Advance(frame);
            Assert.InRange(n, 0, 4);
            total += n;
        }
        // One step fewer is allowed, since the summed fractions can end just short of a whole
        // step. In the stall row each 0.5 s frame is worth 30 steps, yet 4 run and the rest is not
        // made up later: 4 frames give 16.
        Assert.InRange(total, expected - 1, expected);
    }

    [Theory]
    // frame seconds, frames, speed, expected steps in total, most in one frame
    [InlineData(1 / 60.0, 60, 3, 180, 3)]    // 3x on a steady display: three steps a frame
    [InlineData(1 / 60.0, 60, 2, 120, 2)]
    [InlineData(1 / 144.0, 144, 3, 180, 2)]  // fast display: one or two steps a frame
    [InlineData(1 / 30.0, 30, 3, 180, 6)]    // slow drawing keeps 3x too
    [InlineData(0.5, 4, 3, 48, 12)]          // stalls: the cap grows with the speed
    public void A_faster_speed_runs_more_steps_of_the_same_length(double frame, int frames, int speed, int expected, int most)
    {
        var s = new FixedStepper();
        int total = 0, seenMost = 0;
        for (int i = 0; i < frames; i++)
        {
            // Speed multiplies the time handed in: at 144 frames a second and 3x a frame is worth
            // 180 / 144 = 1.25 steps, so it runs one or two.
            int n = s.Advance(frame, speed);
            seenMost = Math.Max(seenMost, n);
            total += n;
        }
        // The step length must not change with speed, or the game would play out differently at 3x
        // than at 1x.
        Assert.Equal(GameClock.FixedStep, (float)s.Step);
        Assert.InRange(total, expected - 1, expected);
        // The busiest frame shows the cap as well: 4 steps times speed 3 allows 12 in a stalled
        // frame, while 1/30 s at 3x needs 6 and stays under it.
        Assert.Equal(most, seenMost);
    }

    [Fact]
    public void Bad_frame_times_run_nothing()
    {
        var s = new FixedStepper();
        // A clock that jumps back or gives no number must neither run a step nor throw, while a
        // step length of zero is refused when the stepper is made.
        Assert.Equal(0, s.Advance(double.NaN));
        Assert.Equal(0, s.Advance(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new FixedStepper(0));
    }
}

public sealed class FontPartsTests
{
    /// <summary>A tiny sfnt with a cmap (format 4) mapping 'A' and '关' and one padding table.</summary>
    private static byte[] Face(string tag2, bool withCjk)
    {
        var cmap = new List<byte>();
        // Font files store numbers with the high byte first, whatever the machine's own order.
        void U16(List<byte> l, int v) { l.Add((byte)(v >> 8)); l.Add((byte)v); }
        void U32(List<byte> l, uint v) { U16(l, (int)(v >> 16)); U16(l, (int)(v & 0xFFFF)); }
        // cmap header: version 0, 1 subtable (3,1) at offset 12
        U16(cmap, 0); U16(cmap, 1); U16(cmap, 3); U16(cmap, 1); U32(cmap, 12);
        // Each segment is first code, last code and glyph number. Format 4 wants them in rising
        // order and closed by a segment at 0xFFFF, here mapped to glyph 0.
        var segs = withCjk ? new[] { (0x41, 0x41, 1), (0x5173, 0x5173, 2), (0xFFFF, 0xFFFF, 0) } : new[] { (0x41, 0x41, 1), (0xFFFF, 0xFFFF, 0) };
        int segX2 = segs.Length * 2;
        // The length is 14 bytes of header, 2 of padding and four arrays of 2 bytes per segment:
        // 16 + 6 * 4 = 40 for three segments. The three search hints after the segment count stay
        // zero.
        U16(cmap, 4); U16(cmap, 16 + segX2 * 4); U16(cmap, 0); U16(cmap, segX2); U16(cmap, 0); U16(cmap, 0); U16(cmap, 0);
        foreach (var s in segs) U16(cmap, s.Item2);
        // These two padding bytes belong between the last codes and the first codes; without them
        // every later array would be read 2 bytes off.
        U16(cmap, 0);
        foreach (var s in segs) U16(cmap, s.Item1);
        // Stores the difference from code to glyph, modulo 65536. For 'A' it is 1 - 0x41, kept as
        // 0xFFC0, and 0x41 + 0xFFC0 gives 1 again in 16 bits.
        foreach (var s in segs) U16(cmap, (s.Item3 - s.Item1) & 0xFFFF);
        // A range offset of zero tells the reader to use the difference alone, so no glyph array
        // has to follow.
        foreach (var _ in segs) U16(cmap, 0);
        // The letter makes the faces differ in this table too, so a test that got tables from the
        // wrong face would notice.
        var other = System.Text.Encoding.ASCII.GetBytes("pad" + tag2);
        var tables = new[] { ("cmap", cmap.ToArray()), ("name", other) };
        var f = new List<byte>();
        U32(f, 0x00010000); U16(f, tables.Length); U16(f, 0); U16(f, 0); U16(f, 0);
        // Table data starts after the 12-byte header and one 16-byte record per table, at 44 for
        // these two.
        int offset = 12 + 16 * tables.Length;
        foreach (var (tag, data) in tables)
        {
            // A record is tag, checksum, offset and length. The checksum is left at zero, and
            // extraction has to hand it back that way for the byte comparison to hold.
            f.AddRange(System.Text.Encoding.ASCII.GetBytes(tag)); U32(f, 0); U32(f, (uint)offset); U32(f, (uint)data.Length);
            // Rounds up to a multiple of 4, in step with the zero bytes added when the data is
            // written below; if one changed without the other, the offsets would point to the
            // wrong place.
            offset += (data.Length + 3) & ~3;
        }
        foreach (var (_, data) in tables) { f.AddRange(data); while (f.Count % 4 != 0) f.Add(0); }
        return f.ToArray();
    }

    private static byte[] Collection(params byte[][] faces)
    {
        // Tables keep absolute offsets in a collection, so each face's records are shifted.
        int header = 12 + 4 * faces.Length;
        var outp = new List<byte>(); var starts = new List<int>();
        int at = header;
        // With two faces the header takes 20 bytes, so the 92-byte Latin face starts at 20 and the
        // Chinese one at 112.
        foreach (var f in faces) { starts.Add(at); at += f.Length; }
        var head = new byte[header];
        "ttcf"u8.CopyTo(head); BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), (uint)faces.Length);
        for (int i = 0; i < faces.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12 + 4 * i), (uint)starts[i]);
        outp.AddRange(head);
        for (int i = 0; i < faces.Length; i++)
        {
            // Works on a copy, because the tests later compare the extracted face with the array
            // they passed in.
            var f = (byte[])faces[i].Clone();
            int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
            for (int t = 0; t < n; t++)
            {
                // The offset field sits 8 bytes into each 16-byte record, after tag and checksum.
                var rec = f.AsSpan(12 + 16 * t + 8);
                // Adds the face's start to the offset within the face: the second face's cmap
                // moves from 44 to 156.
                BinaryPrimitives.WriteUInt32BigEndian(rec, BinaryPrimitives.ReadUInt32BigEndian(rec) + (uint)starts[i]);
            }
            outp.AddRange(f);
        }
        return outp.ToArray();
    }

    [Fact]
    public void A_face_comes_out_of_a_collection_whole_and_standalone()
    {
        var latin = Face("L", withCjk: false);
        var cjk = Face("C", withCjk: true);
        var ttc = Collection(latin, cjk);
        Assert.True(SfntFaces.IsCollection(ttc));
        Assert.Equal(2, SfntFaces.FaceCount(ttc));

        var second = SfntFaces.ExtractFace(ttc, 1);
        // Extraction has to undo the shift of the offsets, so the result equals the face as it was
        // before it went into the collection.
        Assert.Equal(cjk, second);
        Assert.True(SfntFaces.HasGlyph(second, FontDiscovery.ProbeCodepoint));
        Assert.True(SfntFaces.HasGlyph(second, 'A'));
        var first = SfntFaces.ExtractFace(ttc, 0);
        Assert.Equal(latin, first);
        // The first face maps 'A' but not the probe, so the probe tells a Chinese face from a
        // Latin one inside the same collection.
        Assert.False(SfntFaces.HasGlyph(first, FontDiscovery.ProbeCodepoint));
    }

    /// <summary>
    /// With two faces the valid indexes are 0 and 1; the rows try one past the end and one below
    /// the start.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void Asking_for_a_face_that_is_not_there_names_the_count(int index)
    {
        var ttc = Collection(Face("L", false), Face("C", true));
        var e = Assert.Throws<InvalidDataException>(() => SfntFaces.ExtractFace(ttc, index));
        Assert.Contains("2 faces", e.Message);
    }

    [Fact]
    public void Truncated_collection_is_reported_not_crashed()
    {
        var ttc = Collection(Face("L", false));
        // The header for one face takes 16 bytes, so 30 bytes end 2 bytes into the face's first
        // table record.
        Assert.Throws<InvalidDataException>(() => SfntFaces.ExtractFace(ttc[..30], 0));
    }

    [Fact]
    public void System_cjk_font_is_found_and_its_collection_face_maps_chinese()
    {
        var candidates = FontDiscovery.SystemCandidates();
        // Without a font the test passes quietly on a developer's machine, but on CI it goes on
        // and fails at the next line.
        if (candidates.Count == 0 && !XDisplay.IsCi) return; // no fontconfig/CJK font on a bare dev box
        Assert.NotEmpty(candidates);
        var face = FontDiscovery.LoadCjkFace(candidates[0], out var problem);
        Assert.True(face != null, problem);
        // The loaded face must already be taken out of its collection, whatever kind of file the
        // candidate names.
        Assert.False(SfntFaces.IsCollection(face!));
        foreach (var ch in "关卡没有足够的木材") Assert.True(SfntFaces.HasGlyph(face!, ch), $"no glyph for {ch}");
    }

    [Theory]
    [InlineData("/usr/share/fonts/a.ttc:2", "/usr/share/fonts/a.ttc", 2)]
    [InlineData("/usr/share/fonts/b.otf: ", "/usr/share/fonts/b.otf", 0)]
    [InlineData("/usr/share/fonts/c.ttf", "/usr/share/fonts/c.ttf", 0)]
    public void Fontconfig_lines_parse_to_file_and_face(string line, string file, int index)
    {
        var list = new List<FontChoice>();
        // The number after the colon is the face index within the file. A blank or absent number
        // means face 0, as for a file that holds a single face.
        FontDiscovery.AddParsed(list, line);
        Assert.Equal(new FontChoice(file, index), Assert.Single(list));
    }

    [Fact]
    public void Glyph_set_takes_ascii_common_chinese_and_what_the_texts_use()
    {
        // Neither text contains 'A', '关' or the Chinese comma, so these must come from the
        // built-in set, while the rare '龘' can only come from the second text.
        var set = GlyphSet.Build(new[] { "{\"text\": \"没有足够的木材\", \"name\": \"xyz\"}", "var s = \"龘\";" });
        Assert.Contains('A', set);
        Assert.Contains('关', set);
        Assert.Contains('龘', set);
        Assert.Contains('，', set);
        // Control characters have no picture, so they must not take up room in the glyph set.
        Assert.DoesNotContain('\n', set);
    }
}

public sealed class WavEncoderTests
{
    [Fact]
    public void Samples_become_16_bit_pcm_clamped()
    {
        // The samples cover silence, both ends of the range, one value beyond it and one that is
        // no number.
        var wav = WavEncoder.Encode(new[] { 0f, 1f, -1f, 2f, float.NaN }, 22050);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // In the 44-byte header the sample rate stands at byte 24 and the data length at byte 40:
        // five samples of 2 bytes make 10.
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        short S(int i) => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i));
        // Full scale is 32767 both ways, so -1 gives -32767 and not -32768. The 2 is clamped to
        // full scale and NaN becomes silence.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 0 }, new[] { S(0), S(1), S(2), S(3), S(4) });
        Assert.Throws<ArgumentOutOfRangeException>(() => WavEncoder.Encode(new float[1], 0));
    }

    [Fact]
    public void A_stream_image_written_in_place_matches_and_a_short_buffer_is_refused()
    {
        var samples = new[] { 0.25f, -0.5f, 0.75f };
        // The 8 spare bytes show that a larger buffer is accepted; only the part the encoder has
        // to fill is compared.
        var buffer = new byte[WavEncoder.ByteLength(samples.Length) + 8];
        WavEncoder.Encode(samples, 44100, buffer);
        Assert.Equal(WavEncoder.Encode(samples, 44100), buffer.AsSpan(0, WavEncoder.ByteLength(samples.Length)).ToArray());
        // Three samples need 44 + 3 * 2 = 50 bytes and the buffer has 49; the message must name
        // the size needed.
        var e = Assert.Throws<ArgumentException>(() => WavEncoder.Encode(samples, 44100, new byte[WavEncoder.ByteLength(samples.Length) - 1]));
        Assert.Contains("50 bytes", e.Message);
    }
}

public sealed class ModelLibraryTests
{
    [Fact]
    public void Every_kind_builds_and_buildings_grow_with_level()
    {
        foreach (var kind in ModelLibrary.Kinds)
            for (int race = 0; race < ModelLibrary.Races; race++)
            {
                // A model is built in three parts, and at least one triangle must be in body or
                // tint; a kind with nothing but a spin part would count as empty.
                var body = new MeshBuilder(); var tint = new MeshBuilder(); var spin = new MeshBuilder();
                ModelLibrary.Build(kind, race, 1, body, tint, spin);
                Assert.True(body.VertexCount + tint.VertexCount > 0, $"{kind} race {race} is empty");
            }
        foreach (var kind in new[] { "castle", "tower", "heavy" })
            for (int race = 0; race < ModelLibrary.Races; race++)
                Assert.True(Height(kind, race, 3) > Height(kind, race, 1), $"{kind} race {race} does not grow");
    }

    [Fact]
    public void Races_have_distinct_silhouettes()
    {
        // Height and body vertex count together stand for the shape, so two races may agree in one
        // of them but not in both.
        var shapes = Enumerable.Range(0, ModelLibrary.Races).Select(r => (Height("castle", r, 2), Count("castle", r, 2))).ToList();
        Assert.Equal(ModelLibrary.Races, shapes.Distinct().Count());
    }

    /// <summary>
    /// Kinds drawn alike at every level (or for every race) share one model: whatever race, level and variant a
    /// renderer asks for, the shared one has the very triangles it would have built for itself.
    /// </summary>
    [Fact]
    public void A_shared_model_is_what_its_kind_builds_at_every_race_and_level()
    {
        static (MeshBuilder, MeshBuilder, MeshBuilder, System.Numerics.Vector3) Built(string kind, int race, int level, int variant)
        {
            var body = new MeshBuilder(); var tint = new MeshBuilder(); var spin = new MeshBuilder();
            var hub = ModelLibrary.Build(kind, race, level, variant, body, tint, spin);
            return (body, tint, spin, hub);
        }
        // Compares vertex by vertex, in order and without tolerance, as a shared model takes the
        // place of the other one exactly.
        static bool Same(MeshBuilder a, MeshBuilder b) =>
            a.Positions.SequenceEqual(b.Positions) && a.Normals.SequenceEqual(b.Normals) && a.Colors.SequenceEqual(b.Colors);
        int shared = 0;
        foreach (var kind in ModelLibrary.Kinds)
            for (int race = 0; race < ModelLibrary.Races; race++)
                for (int level = 1; level <= ModelLibrary.MaxLevel; level++)
                {
                    var (r, l) = ModelLibrary.Shared(kind, race, level);
                    // A kind that is its own shared model has nothing to compare, and skipping it
                    // keeps the count below to real sharing.
                    if (r == race && l == level) continue;
                    shared++;
                    foreach (int variant in new[] { 0, 1, 2, 3, ModelLibrary.FarUnit, 63 })
                    {
                        // Both are built at the same variant, so a kind whose variants look
                        // different may still share across race and level. The hub is compared
                        // too, since it is returned beside the meshes and not stored in them.
                        var own = Built(kind, race, level, variant);
                        var one = Built(kind, r, l, variant);
                        Assert.True(Same(own.Item1, one.Item1) && Same(own.Item2, one.Item2) && Same(own.Item3, one.Item3) && own.Item4 == one.Item4,
                            $"{kind} race {race} level {level} variant {variant} differs from the shared race {r} level {l}");
                    }
                }
        // Workers, mines, mills, forests, tiles and effects share; buildings and units keep their own.
        Assert.True(shared > ModelLibrary.Kinds.Length * 10, $"only {shared} models shared");
        // Guards the other direction: kinds that do change with race or level must get back the
        // very pair they asked for.
        Assert.Equal((2, 3), ModelLibrary.Shared("castle", 2, 3));
        Assert.Equal((2, 3), ModelLibrary.Shared("unit", 2, 3));
    }

    [Fact]
    public void Closed_solids_face_outwards()
    {
        // Every triangle faces away from the solid's centre, so back-face culling keeps the outside.
        var solids = new (Action<MeshBuilder> build, System.Numerics.Vector3 centre)[]
        {
            (b => b.Box(new(0, 0.5f, 0), System.Numerics.Vector3.One, Raylib_cs.Color.White), new(0, 0.5f, 0)),
            (b => b.Frustum(System.Numerics.Vector3.Zero, 0.5f, 0.3f, 1f, 7, Raylib_cs.Color.White), new(0, 0.5f, 0)),
            (b => b.Frustum(System.Numerics.Vector3.Zero, 0.5f, 0.001f, 1f, 4, Raylib_cs.Color.White), new(0, 0.3f, 0)),
            (b => b.HexTile(1, 0.25f, 0.08f, Raylib_cs.Color.White, Raylib_cs.Color.White), new(0, 0.12f, 0)),
        };
        foreach (var (build, centre) in solids)
        {
            var b = new MeshBuilder();
            build(b);
            // Vertices come three to a triangle with no index list, so each step of 3 is one
            // triangle.
            for (int i = 0; i < b.VertexCount; i += 3)
            {
                var c = (b.Positions[i] + b.Positions[i + 1] + b.Positions[i + 2]) / 3;
                // The line from the centre to the middle of the triangle must point the same way
                // as its normal. This works only with a centre inside the solid, which is why the
                // pointed frustum uses a lower one.
                Assert.True(System.Numerics.Vector3.Dot(b.Normals[i], c - centre) > 0, $"triangle {i / 3} faces inwards");
            }
        }
    }

    private static float Height(string kind, int race, int level)
    {
        // Gives the highest point of body and tint. The spin part goes into a builder that is
        // thrown away, so turning parts do not add to the height.
        var body = new MeshBuilder(); var tint = new MeshBuilder();
        ModelLibrary.Build(kind, race, level, body, tint, new MeshBuilder());
        return body.Positions.Concat(tint.Positions).Max(p => p.Y);
    }

    private static int Count(string kind, int race, int level)
    {
        // Counts only the body, so a difference that lies wholly in tint or spin does not show
        // here.
        var body = new MeshBuilder(); var tint = new MeshBuilder();
        ModelLibrary.Build(kind, race, level, body, tint, new MeshBuilder());
        return body.VertexCount;
    }
}
