/*
 * Checks that Font accepts real TrueType files and refuses damaged ones with an
 * InvalidDataException. The named damages patch the shipped font at places found through its own
 * table directory, and each must give its own message; the random test only demands that no other
 * exception type escapes. The helpers at the end read the big-endian font structures: RecordAt
 * finds a directory record, Table and Record read or patch it, and Loca and Format4 lead to a
 * glyph and a character map.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Assets;

/// <summary>Font bytes reach the native rasteriser only once every offset and count in them has been checked.</summary>
public class TrueTypeCheckTests
{
    /// <summary>
    /// Climbs five levels from the test output folder to reach the repository's content folder, so
    /// it depends on the depth of that output path.
    /// </summary>
    internal static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "../../../../../content/fonts/DejaVuSans.ttf");

    /// <summary>
    /// The shipped font is always a row. The system fonts join only where they are installed, so
    /// the theory also runs on machines without them.
    /// </summary>
    public static TheoryData<string> RealFonts()
    {
        var data = new TheoryData<string> { Shipped };
        foreach (string f in new[] { "DejaVuSans-Bold.ttf", "DejaVuSansCondensed-Oblique.ttf", "DejaVuMathTeXGyre.ttf" })
        {
            string path = Path.Combine("/usr/share/fonts/truetype/dejavu", f);
            if (File.Exists(path)) data.Add(path);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RealFonts))]
    public void Real_fonts_pass_unchanged_but_for_the_tables_nothing_reads(string path)
    {
        byte[] original = File.ReadAllBytes(path);
        var font = new Font(original);
        Assert.Equal(original.Length, font.Data.Length);
        // Table gives offset and length, so this compares where the directory places the glyphs,
        // not the glyph bytes.
        Assert.Equal(Table(original, "glyf"), Table(font.Data, "glyf"));
        // kerning and layout tables are renamed so the rasteriser never looks at them
        Assert.Equal(-1, Table(font.Data, "GPOS").Offset);
    }

    // each damage as a change to the shipped font, with the fault it must be refused for
    public static TheoryData<string, string> Damages => new()
    {
        { "glyf offset 2 GiB past the start", "lies outside the file" },
        { "cmap length past the end", "lies outside the file" },
        { "a table missing", "table 'loca' is missing" },
        { "PostScript outlines", "PostScript (CFF) outlines are not supported" },
        { "a glyph location past the glyph table", "lies outside the glyph table" },
        { "a character mapped past the glyphs", "a character maps to glyph" },
        { "false binary search numbers", "search numbers do not match" },
        { "a composite glyph that contains itself", "composite glyphs nest deeper" },
        { "a point outside its glyph's box", "a point lies outside the glyph's box" },
        { "a line height of one unit", "line height 1 out of range" },
        { "too few horizontal metrics", "horizontal metrics shorter than the glyphs need" },
        { "cut after the directory", "lies outside the file" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_before_any_native_code_sees_it(string damage, string fault)
    {
        byte[] d = File.ReadAllBytes(Shipped);
        d = Damage(d, damage);
        var e = Assert.Throws<InvalidDataException>(() => new Font(d));
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Random_damage_gives_a_checked_font_or_a_format_fault_and_nothing_else()
    {
        byte[] good = File.ReadAllBytes(Shipped);
        (int cmap, int cmapLength) = Table(good, "cmap");
        (int head, _) = Table(good, "head");
        (int glyf, _) = Table(good, "glyf");
        // the directory, the character map, the header and the first glyphs: where offsets and counts live
        (int Start, int Length)[] regions = [(0, 12 + 16 * 24), (cmap, Math.Min(cmapLength, 4096)), (head, 54), (glyf, 4096)];
        // The first region is 12 + 16 * 24 = 396 bytes, the file header and room for 24 directory
        // records. The seed is fixed so that a failing round comes back on the next run.
        var random = new Random(7);
        for (int round = 0; round < 400; round++)
        {
            byte[] bad = (byte[])good.Clone();
            for (int flips = random.Next(1, 6); flips > 0; flips--)
            {
                (int start, int length) = regions[random.Next(regions.Length)];
                // Offsets are taken within the chosen region, so the damage lands in structures
                // that get checked instead of being spread thinly over the outlines.
                bad[start + random.Next(length)] = (byte)random.Next(256);
            }
            try { _ = new Font(bad); }
            catch (InvalidDataException) { }
        }
    }

    /// <summary>
    /// Applies one named damage. The table offsets are read before the switch, while the directory
    /// is still whole; most cases patch the array in place, and only the cut returns a new one. A
    /// name without a case would return the font unchanged.
    /// </summary>
    private static byte[] Damage(byte[] d, string damage)
    {
        (int glyf, _) = Table(d, "glyf");
        (int head, _) = Table(d, "head");
        (int loca, _) = Table(d, "loca");
        (int hhea, _) = Table(d, "hhea");
        switch (damage)
        {
            // Field 8 of a record is the table's offset. 0x80000000 is 2147483648, which would
            // turn negative if taken as a signed 32-bit number.
            case "glyf offset 2 GiB past the start": Record(d, "glyf", 8, 0x80000000u); break;
            // Field 12 is the length. A table as long as the whole file must end past it, because
            // its offset is above zero.
            case "cmap length past the end": Record(d, "cmap", 12, (uint)d.Length); break;
            // Tags are compared by exact case, so one capital letter makes the table unfindable
            // while its data stays in place.
            case "a table missing": d[RecordAt(d, "loca")] = (byte)'L'; break;
            case "PostScript outlines": BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(0), 0x4F54544F); break;
            case "a glyph location past the glyph table":
                // The 16-bit field at offset 50 of the head table gives the width of the location
                // entries: 1 means 32-bit byte offsets, otherwise 16-bit halved ones. Entry 5 is
                // patched in the matching width.
                bool longLoca = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(head + 50)) == 1;
                if (longLoca) BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(loca + 4 * 5), 0x7FFFFFF0);
                else BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(loca + 2 * 5), 0xFFF0);
                break;
            case "a character mapped past the glyphs":
                {
                    int sub = Format4(d);
                    int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(sub + 6));
                    // A format 4 map holds 14 bytes of header, the end codes, 2 bytes of padding,
                    // the start codes, the deltas and the range offsets, each array segX2 bytes
                    // long. With three segments segX2 is 6, so the deltas start at sub + 28 and
                    // the range offsets at sub + 34.
                    int deltas = sub + 14 + segX2 + 2 + segX2, ranges = deltas + segX2;
                    // the first segment that maps by delta now lands past the last glyph
                    for (int s = 0; ; s++)
                    {
                        // A range offset of zero means glyph = character + delta, modulo 65536.
                        // Other segments look glyphs up in an array, where a new delta would not
                        // have the same plain effect.
                        if (BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ranges + 2 * s)) != 0) continue;
                        // With this delta character 0x20 maps to glyph 0x7020, which is 28704.
                        BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(deltas + 2 * s), 0x7000);
                        break;
                    }
                    break;
                }
            // The search range at offset 8 must follow from the segment count. 0x4000 is 16384,
            // which fits only a map of 8192 to 16383 segments.
            case "false binary search numbers": BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(Format4(d) + 8), 0x4000); break;
            case "a composite glyph that contains itself":
                {
                    // the first glyph with room becomes a composite of itself, placed at its own origin
                    int g = 1;
                    while (Loca(d, head, loca, g + 1) - Loca(d, head, loca, g) < 18) g++;
                    // The loop asked for 18 bytes: a 10-byte glyph header, then 2 for flags, 2 for
                    // the component's glyph number and 4 for its two offsets.
                    int at = glyf + Loca(d, head, loca, g);
                    // A contour count of -1 marks the glyph as composite.
                    BinaryPrimitives.WriteInt16BigEndian(d.AsSpan(at), -1);
                    // Flag 1 makes the two arguments 16-bit words and flag 2 makes them x and y
                    // offsets. The flag for further components is absent, so the list ends after
                    // this one.
                    BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at + 10), 2 | 1);
                    BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at + 12), (ushort)g);
                    BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(at + 14), 0);
                    break;
                }
            case "a point outside its glyph's box":
                {
                    // the first simple glyph with points: its box shrinks to nothing at the far corner
                    for (int g = 1; ; g++)
                    {
                        int at = glyf + Loca(d, head, loca, g);
                        // Glyphs too short for a header and an outline are skipped first, since
                        // the data at an empty glyph's offset belongs to its neighbour. A count of
                        // zero or below means no contours or a composite.
                        if (Loca(d, head, loca, g + 1) - Loca(d, head, loca, g) < 12 || BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at)) <= 0) continue;
                        short x1 = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at + 6));
                        // Only xMin, at offset 2, takes the value of xMax, at offset 6. The box
                        // loses its width and keeps its height, so points left of xMax now lie
                        // outside.
                        BinaryPrimitives.WriteInt16BigEndian(d.AsSpan(at + 2), x1);
                        break;
                    }
                    break;
                }
            case "a line height of one unit":
                // Ascender 1 minus descender 0 gives the line height of 1 named in the message.
                BinaryPrimitives.WriteInt16BigEndian(d.AsSpan(hhea + 4), 1);
                BinaryPrimitives.WriteInt16BigEndian(d.AsSpan(hhea + 6), 0);
                break;
            // Eight bytes hold just two horizontal metrics of four bytes each, an advance and a
            // side bearing.
            case "too few horizontal metrics": Record(d, "hmtx", 12, 8); break;
            // Keeps the 12-byte header and all records of 16 bytes, so the directory reads well
            // but the tables it points to are gone.
            case "cut after the directory": return d[..(12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4)))];
        }
        return d;
    }

    /// <summary>
    /// Gives the byte offset of glyph g from the start of the glyph table. Short entries are stored
    /// halved, so a stored 50 means byte 100. Glyph g ends where g + 1 begins, and equal offsets
    /// mean an empty glyph.
    /// </summary>
    private static int Loca(byte[] d, int head, int loca, int g) =>
        BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(head + 50)) == 1
            ? (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(loca + 4 * g))
            : 2 * BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(loca + 2 * g));

    private static int Format4(byte[] d)
    {
        (int cmap, _) = Table(d, "cmap");
        int records = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(cmap + 2));
        for (int i = 0; i < records; i++)
        {
            // Encoding records are 8 bytes long, with the subtable's offset in the last four,
            // counted from the start of the character map table.
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(cmap + 4 + 8 * i + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(sub)) == 4) return sub;
        }
        throw new InvalidOperationException("no format 4 map");
    }

    private static int RecordAt(byte[] d, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            if (System.Text.Encoding.ASCII.GetString(d, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        }
        return -1;
    }

    /// <summary>
    /// The tag must be in the directory, because the -1 that RecordAt gives for a missing one is
    /// not checked here.
    /// </summary>
    private static void Record(byte[] d, string tag, int field, uint value) => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(RecordAt(d, tag) + field), value);

    private static (int Offset, int Length) Table(byte[] d, string tag)
    {
        int r = RecordAt(d, tag);
        return r < 0 ? (-1, 0) : ((int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r + 12)));
    }
}
