/*
 * Sanitize clones the font and runs one Reader over the clone, so a font comes back only if no
 * check failed. Check reads the table directory into _tables first, because the later steps find
 * their bytes through it. Head must run next: it sets the glyph count, the units per em and the
 * location format that Glyphs, Metrics and CharacterMap work from. Need tests a range against the
 * whole file and Within tests one against a table or glyph end; both come before the raw
 * big-endian reads. A failed check ends in Fail, which throws.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Checks a TrueType file before a native rasteriser sees it. Renderers hand font bytes to
/// stb_truetype, which trusts every offset and count in the file; a font from a script or the
/// update server could point it 2 GiB past the data. Every table and every structure the
/// rasteriser reads is checked here to lie inside the file and to agree with the rest (glyph ids
/// the character map gives exist, outlines stay inside their boxes, composite glyphs refer down to
/// real glyphs), and the tables nothing checks are renamed in the copy the font keeps, so they are
/// never looked at. A fault raises <see cref="InvalidDataException"/> with what is wrong.
/// </summary>
public static class TrueTypeCheck
{
    /// <summary>
    /// Serves both as the list of tables whose range is recorded and as the list of tables that
    /// must be present. A tag added here becomes required and keeps its name in the copy, so it
    /// needs a check of its own contents too.
    /// </summary>
    private static readonly string[] Checked = ["cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp"];
    /// <summary>
    /// Glyphs starts at depth 0, so a component at depth 8 is still accepted and one at depth 9
    /// fails. This is what ends the recursion when a glyph contains itself.
    /// </summary>
    private const int MaxCompositeDepth = 8;
    // component flags of a composite glyph
    private const int Words = 1, XyValues = 2, Scale = 8, More = 32, XyScale = 64, TwoByTwo = 128;

    /// <summary>A copy of the font that is safe to rasterise, or a fault.</summary>
    public static byte[] Sanitize(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The clone is taken before any check, so renaming tables leaves the caller's array as it
        // was, and later writes to that array cannot change bytes already checked.
        byte[] copy = (byte[])data.Clone();
        var font = new Reader(copy);
        font.Check();
        return copy;
    }

    private sealed class Reader(byte[] d)
    {
        /// <summary>
        /// Offsets count from the start of the file. An entry is added only after Need has placed
        /// it inside the array, which is why the casts to int lose nothing.
        /// </summary>
        private readonly Dictionary<string, (int Offset, int Length)> _tables = [];
        private int _numGlyphs, _unitsPerEm, _longLoca;
        /// <summary>
        /// Holds one entry more than there are glyphs, relative to the glyf table and never
        /// decreasing: glyph g occupies the bytes from _loca[g] up to _loca[g + 1].
        /// </summary>
        private int[] _loca = [];

        public void Check()
        {
            Need(0, 12, "the file header");
            long version = U32(0);
            if (version == 0x4F54544F) Fail("PostScript (CFF) outlines are not supported; use TrueType outlines");
            if (version is not (0x00010000 or 0x74727565)) Fail("not a TrueType font file");
            int numTables = U16(4);
            // Each directory record takes 16 bytes after the 12-byte header, so ten tables need
            // the file to reach byte 172.
            Need(12, 16L * numTables, "the table directory");
            for (int i = 0; i < numTables; i++)
            {
                int record = 12 + 16 * i;
                string tag = System.Text.Encoding.ASCII.GetString(d, record, 4);
                long offset = U32(record + 8), length = U32(record + 12);
                if (Checked.Contains(tag))
                {
                    Need(offset, length, $"table '{tag}'");
                    // With two entries of one name only one range would be recorded and checked,
                    // while another reader might pick the other, so a repeat is refused.
                    if (!_tables.TryAdd(tag, ((int)offset, (int)length))) Fail($"table '{tag}' is listed twice");
                }
                else
                {
                    // a table nothing checks is never looked at by the rasteriser
                    d[record] = (byte)'x'; d[record + 1] = (byte)'x'; d[record + 2] = (byte)'x'; d[record + 3] = (byte)'x';
                }
            }
            // Once this loop has passed, Table can index _tables by any of these tags without a
            // missing key.
            foreach (string tag in Checked)
            {
                if (!_tables.ContainsKey(tag)) Fail($"table '{tag}' is missing");
            }
            Head();
            Glyphs();
            Metrics();
            CharacterMap();
        }

        private void Head()
        {
            (int head, _) = Table("head", 54);
            // The line height limits in Metrics and the box limit in Glyph are multiples of this
            // value, so its range also bounds them.
            _unitsPerEm = U16(head + 18);
            if (_unitsPerEm is < 16 or > 16384) Fail($"units per em {_unitsPerEm} out of range");
            // 0 means two-byte locations that store half the offset, 1 means four-byte locations
            // that store it whole; Glyphs chooses its entry size by this.
            int format = S16(head + 50);
            if (format is not (0 or 1)) Fail($"glyph location format {format}");
            _longLoca = format;
            (int maxp, _) = Table("maxp", 6);
            _numGlyphs = U16(maxp + 4);
            if (_numGlyphs == 0) Fail("no glyphs");
        }

        private void Metrics()
        {
            (int hhea, _) = Table("hhea", 36);
            // Descent is normally negative, so the subtraction adds its depth: 800 and -200 give a
            // height of 1000. With 1000 units per em, heights from 500 to 4000 pass.
            int ascent = S16(hhea + 4), descent = S16(hhea + 6);
            // the rasteriser scales by the line height: a tiny one would make glyph bitmaps of any size
            if (ascent - descent < _unitsPerEm / 2 || ascent - descent > 4 * _unitsPerEm) Fail($"line height {ascent - descent} out of range for {_unitsPerEm} units per em");
            int longMetrics = U16(hhea + 34);
            if (longMetrics == 0 || longMetrics > _numGlyphs) Fail($"{longMetrics} horizontal metrics for {_numGlyphs} glyphs");
            (_, int length) = Table("hmtx", 0);
            // The first longMetrics glyphs take four bytes each and the rest two: 100 glyphs with
            // 60 long metrics need 240 + 80 = 320 bytes. The test above keeps the second term from
            // going negative.
            if (4L * longMetrics + 2L * (_numGlyphs - longMetrics) > length) Fail("horizontal metrics shorter than the glyphs need");
        }

        private void Glyphs()
        {
            (int loca, int locaLength) = Table("loca", 0);
            (_, int glyfLength) = Table("glyf", 0);
            // One location more than the glyph count is needed, since the last one marks where the
            // final glyph ends: three glyphs in the short format need 8 bytes.
            if ((long)(_numGlyphs + 1) * (_longLoca == 1 ? 4 : 2) > locaLength) Fail("glyph locations shorter than the glyphs need");
            _loca = new int[_numGlyphs + 1];
            for (int i = 0; i <= _numGlyphs; i++)
            {
                long at = _longLoca == 1 ? U32(loca + 4 * i) : 2L * U16(loca + 2 * i);
                // Compared as a long before the cast, because a four-byte location can exceed an
                // int. The order test means a glyph's end is never before its start; equal values
                // make an empty glyph.
                if (at > glyfLength || (i > 0 && at < _loca[i - 1])) Fail($"glyph {i} lies outside the glyph table");
                _loca[i] = (int)at;
            }
            // Runs only after all of _loca is filled, because a composite may refer to a glyph
            // with a higher number than its own.
            for (int g = 0; g < _numGlyphs; g++) Glyph(g, 0);
        }

        // the glyph's box (empty glyphs have none)
        private (int X0, int Y0, int X1, int Y1)? Glyph(int g, int depth)
        {
            // The component number comes straight from the file, so it is tested before it indexes
            // _loca.
            if (g >= _numGlyphs) Fail($"a composite glyph refers to glyph {g} of {_numGlyphs}");
            if (depth > MaxCompositeDepth) Fail($"glyph {g}: composite glyphs nest deeper than {MaxCompositeDepth} (or refer to themselves)");
            int start = _loca[g], end = _loca[g + 1];
            // An empty glyph has no header to read. The null tells CompositeGlyph that there is no
            // box to place.
            if (start == end) return null;
            int glyf = _tables["glyf"].Offset;
            int at = glyf + start, stop = glyf + end;
            // The fixed header is ten bytes: the contour count and the four box values read below.
            if (end - start < 10) Fail($"glyph {g} is cut short");
            int contours = S16(at);
            var box = (X0: S16(at + 2), Y0: S16(at + 4), X1: S16(at + 6), Y1: S16(at + 8));
            // with the line height at least half an em, a glyph bitmap stays within 16 em (4096 pixels at the largest size)
            int limit = 4 * _unitsPerEm;
            // At 1000 units per em each edge must lie within 4000 of the origin. The box is
            // settled before the outline is read, because points and components are then measured
            // against it.
            if (box.X0 > box.X1 || box.Y0 > box.Y1 || Math.Abs(box.X0) > limit || Math.Abs(box.X1) > limit || Math.Abs(box.Y0) > limit || Math.Abs(box.Y1) > limit)
                Fail($"glyph {g}: box out of range");
            at += 10;
            // A negative contour count marks a composite glyph; zero goes down the simple path
            // with no points.
            if (contours >= 0) SimpleGlyph(g, at, stop, contours, box);
            else CompositeGlyph(g, at, stop, box, depth);
            return box;
        }

        private void SimpleGlyph(int g, int at, int stop, int contours, (int X0, int Y0, int X1, int Y1) box)
        {
            // Covers two bytes for each contour end and the two-byte instruction count that
            // follows them.
            Within(at, 2L * contours + 2, stop, g);
            int points = 0;
            for (int c = 0; c < contours; c++)
            {
                // The file stores the index of each contour's last point, so adding one gives the
                // running point count: ends 3 and 7 make 4, then 8 points. Every contour must add
                // at least one point.
                int last = U16(at + 2 * c) + 1;
                if (last <= points) Fail($"glyph {g}: contour ends out of order");
                points = last;
            }
            at += 2 * contours;
            int instructions = U16(at);
            // Instructions are skipped unread. If the glyph has points, a count that leads past
            // its end is caught by the check before the first flag.
            at += 2 + instructions;
            var flags = new byte[points];
            for (int i = 0; i < points;)
            {
                Within(at, 1, stop, g);
                byte f = d[at++];
                int repeat = 0;
                // Bit 8 means the next byte says how many further points share this flag, so a
                // repeat of 3 fills four entries. The inner loop is what advances i.
                if ((f & 8) != 0)
                {
                    Within(at, 1, stop, g);
                    repeat = d[at++];
                }
                for (int r = 0; r <= repeat; r++)
                {
                    if (i == points) Fail($"glyph {g}: flags repeat past the last point");
                    flags[i++] = f;
                }
            }
            // All x values are stored before the y values, so the second call starts at the
            // position the first returns.
            at = Coordinates(g, at, stop, flags, shortBit: 2, sameBit: 16, box.X0, box.X1);
            Coordinates(g, at, stop, flags, shortBit: 4, sameBit: 32, box.Y0, box.Y1);
        }

        /// <summary>
        /// Walks one axis, adding up the steps between points from 0, and returns the position
        /// after the last byte used. For x, flag 18 with byte 5 adds 5, flag 2 with byte 5
        /// subtracts 5, flag 16 repeats the last value and reads nothing, and flag 0 reads a signed
        /// two-byte step.
        /// </summary>
        private int Coordinates(int g, int at, int stop, byte[] flags, int shortBit, int sameBit, int min, int max)
        {
            int v = 0;
            foreach (byte f in flags)
            {
                if ((f & shortBit) != 0)
                {
                    Within(at, 1, stop, g);
                    v += (f & sameBit) != 0 ? d[at] : -d[at];
                    at++;
                }
                else if ((f & sameBit) == 0)
                {
                    Within(at, 2, stop, g);
                    v += S16(at);
                    at += 2;
                }
                // Tested after every point, repeated values included, so the running value never
                // strays far from the box limits and cannot overflow.
                if (v < min || v > max) Fail($"glyph {g}: a point lies outside the glyph's box");
            }
            return at;
        }

        /// <summary>
        /// Reads components until one lacks the More flag, so at least one is always read. Each
        /// takes a variable number of bytes, and every optional part has its own range check before
        /// it is read.
        /// </summary>
        private void CompositeGlyph(int g, int at, int stop, (int X0, int Y0, int X1, int Y1) box, int depth)
        {
            int flags;
            do
            {
                Within(at, 4, stop, g);
                flags = U16(at);
                int component = U16(at + 2);
                at += 4;
                // point-matched placement is not handled by the rasteriser
                if ((flags & XyValues) == 0) Fail($"glyph {g}: a component placed by matching points");
                int dx, dy;
                if ((flags & Words) != 0)
                {
                    Within(at, 4, stop, g);
                    dx = S16(at); dy = S16(at + 2); at += 4;
                }
                else
                {
                    Within(at, 2, stop, g);
                    dx = (sbyte)d[at]; dy = (sbyte)d[at + 1]; at += 2;
                }
                // Starts as the identity, which stays when no scale flag is set. If several are
                // set, the first branch that matches decides how many bytes are consumed.
                double a = 1, b = 0, c = 0, e = 1;
                if ((flags & Scale) != 0) { Within(at, 2, stop, g); a = e = F2Dot14(at); at += 2; }
                else if ((flags & XyScale) != 0) { Within(at, 4, stop, g); a = F2Dot14(at); e = F2Dot14(at + 2); at += 4; }
                else if ((flags & TwoByTwo) != 0) { Within(at, 8, stop, g); a = F2Dot14(at); b = F2Dot14(at + 2); c = F2Dot14(at + 4); e = F2Dot14(at + 6); at += 8; }
                if (Glyph(component, depth + 1) is { } inner)
                {
                    // the component as placed must stay inside the composite's box, which sizes the bitmap
                    foreach ((int x, int y) in new[] { (inner.X0, inner.Y0), (inner.X0, inner.Y1), (inner.X1, inner.Y0), (inner.X1, inner.Y1) })
                    {
                        // With scale 0.5 and offset (10, 0), the corner (200, 100) lands at (110,
                        // 50). Testing four corners is enough because a linear map with an offset
                        // keeps everything in the box between its mapped corners. One unit of
                        // slack is allowed on each side.
                        double px = a * x + c * y + dx, py = b * x + e * y + dy;
                        if (px < box.X0 - 1 || px > box.X1 + 1 || py < box.Y0 - 1 || py > box.Y1 + 1) Fail($"glyph {g}: a component lies outside the glyph's box");
                    }
                }
            }
            while ((flags & More) != 0);
        }

        private void CharacterMap()
        {
            (int cmap, int length) = Table("cmap", 4);
            int end = cmap + length;
            int records = U16(cmap + 2);
            Within(cmap + 4, 8L * records, end, -1);
            for (int i = 0; i < records; i++)
            {
                // Each record is eight bytes, with the subtable's offset in the last four, counted
                // from the start of cmap rather than of the file.
                long offset = U32(cmap + 4 + 8 * i + 4);
                // The four bytes required here cover the format number and the length field that
                // format 0 reads before its own range check.
                if (offset + 4 > length) Fail("a character map lies outside its table");
                Subtable(cmap + (int)offset, end);
            }
        }

        private void Subtable(int at, int end)
        {
            int format = U16(at);
            switch (format)
            {
                case 0:
                    {
                        // the rasteriser reads as many entries as the subtable's own length says
                        int bytes = Math.Max(262, U16(at + 2));
                        // The minimum of 262 is six header bytes plus 256 one-byte glyph ids.
                        Within(at, bytes, end, -1);
                        for (int i = 6; i < bytes; i++) GlyphId(d[at + i]);
                        break;
                    }
                case 4: Format4(at, end); break;
                case 6:
                    {
                        Within(at, 10, end, -1);
                        int count = U16(at + 8);
                        Within(at + 10, 2L * count, end, -1);
                        for (int i = 0; i < count; i++) GlyphId(U16(at + 10 + 2 * i));
                        break;
                    }
                case 12 or 13:
                    {
                        Within(at, 16, end, -1);
                        long groups = U32(at + 12);
                        // The group count is a 32-bit value, so the size is worked out as a long;
                        // passing this check also keeps the int loop and offsets below in range.
                        Within(at + 16, 12 * groups, end, -1);
                        for (int i = 0; i < groups; i++)
                        {
                            int group = at + 16 + 12 * i;
                            long first = U32(group), last = U32(group + 4), glyph = U32(group + 8);
                            // group - 8 is the previous group's last character, so groups must
                            // rise without overlapping.
                            if (first > last || (i > 0 && first <= U32(group - 8))) Fail("character groups out of order");
                            // Format 12 gives consecutive ids: characters 65 to 90 starting at
                            // glyph 10 end at glyph 35, so 36 glyphs are needed. Format 13 gives
                            // one glyph to the whole group.
                            if (format == 12 ? glyph + (last - first) >= _numGlyphs : glyph >= _numGlyphs) Fail($"a character maps to glyph {glyph} of {_numGlyphs}");
                        }
                        break;
                    }
                default:
                    // the rasteriser maps nothing through other formats
                    break;
            }
        }

        private void Format4(int at, int end)
        {
            Within(at, 14, end, -1);
            int segX2 = U16(at + 6);
            int segments = segX2 / 2;
            if (segments == 0 || segX2 % 2 != 0) Fail("character map segments malformed");
            // the rasteriser's binary search follows these three numbers, so they must be the true ones
            int searchRange = 2 * (1 << (int)Math.Log2(segments));
            // For 39 segments the doubled count is 78, and the three numbers must be 64, 5 and 14.
            if (U16(at + 8) != searchRange || U16(at + 10) != (int)Math.Log2(searchRange / 2) || U16(at + 12) != segX2 - searchRange)
                Fail("character map search numbers do not match its segments");
            // Four arrays of segX2 bytes follow the header, with two unused bytes between the ends
            // and the starts; hence the 4 * segX2 + 2 checked next.
            int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            Within(ends, 4L * segX2 + 2, end, -1);
            int previousEnd = -1;
            for (int s = 0; s < segments; s++)
            {
                int last = U16(ends + 2 * s), first = U16(starts + 2 * s), delta = U16(deltas + 2 * s);
                int rangeAt = ranges + 2 * s, range = U16(rangeAt);
                // Segments must rise without overlap, so the inner loop visits each of the 65536
                // character codes at most once per subtable. Starting previousEnd at -1 lets the
                // first segment begin at 0.
                if (first > last || first <= previousEnd) Fail("character map segments out of order");
                previousEnd = last;
                for (int ch = first; ch <= last; ch++)
                {
                    int glyph;
                    // The sum wraps at 16 bits, which is how a delta acts as negative: character
                    // 65 with delta 65475 gives glyph 4.
                    if (range == 0) glyph = (ch + delta) & 0xFFFF;
                    else
                    {
                        // A nonzero range is a byte distance from the place where the range itself
                        // is stored, not from the start of the subtable, so each character's item
                        // is located and checked separately.
                        long item = (long)rangeAt + range + 2L * (ch - first);
                        Within(item, 2, end, -1);
                        glyph = U16((int)item);
                        // the rasteriser takes the stored id as it is, other readers add the delta: both must exist
                        GlyphId(glyph);
                        // A stored 0 means no glyph and stays 0; the delta applies only to other
                        // ids.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    // the last segment (0xFFFF) conventionally maps to glyph 0 through its delta
                    if (ch != 0xFFFF) GlyphId(glyph);
                }
            }
        }

        private void GlyphId(int glyph)
        {
            if (glyph >= _numGlyphs) Fail($"a character maps to glyph {glyph} of {_numGlyphs}");
        }

        /// <summary>
        /// Relies on Check having confirmed that the tag is present. Callers pass 0 when the size
        /// needed depends on counts, and compare the returned length themselves.
        /// </summary>
        private (int Offset, int Length) Table(string tag, int minimum)
        {
            (int offset, int length) = _tables[tag];
            if (length < minimum) Fail($"table '{tag}' is shorter than {minimum} bytes");
            return (offset, length);
        }

        /// <summary>
        /// Takes longs so that two 32-bit values from the file can be added without wrapping.
        /// </summary>
        private void Need(long offset, long length, string what)
        {
            if (offset < 0 || length < 0 || offset + length > d.Length) Fail($"{what} lies outside the file");
        }

        /// <summary>
        /// The end is exclusive, so a range may finish exactly on it. A glyph of -1 selects the
        /// character map message.
        /// </summary>
        private void Within(long at, long length, int end, int glyph)
        {
            if (at < 0 || length < 0 || at + length > end) Fail(glyph >= 0 ? $"glyph {glyph} is cut short" : "a character map is cut short");
        }

        /// <summary>
        /// These readers do not test the position against a table or glyph. Call Need or Within
        /// first, or a bad offset surfaces as a span range exception instead of
        /// InvalidDataException.
        /// </summary>
        private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
        private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
        private long U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
        /// <summary>
        /// A signed fixed-point number with 14 fraction bits: 8192 is 0.5, and the range runs from
        /// -2 to just under 2.
        /// </summary>
        private double F2Dot14(int at) => S16(at) / 16384.0;

        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        private static void Fail(string why) => throw new InvalidDataException("not a usable font: " + why);
    }
}
