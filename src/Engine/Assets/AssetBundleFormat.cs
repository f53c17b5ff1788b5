using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>The kinds of resource a bundle holds.</summary>
public enum AssetKind { Template, Texture, Sprite, Audio, Text, Font, Manifest, Mesh, Material, Controller, Clip }

/// <summary>
/// Our bundle file: a zip archive whose entry "bundle.json" indexes the resources. Each
/// resource has a name (unique in the bundle, compared without case), a kind, and usually
/// an entry with its bytes; sprites are only a rectangle of a texture of the same bundle.
/// Textures are stored as raw RGBA rows (bottom row first) or as an image file (PNG, JPEG, TGA, BMP).
/// </summary>
internal static class AssetBundleFormat
{
    public const string IndexEntry = "bundle.json";
    public const int Version = 1;

    /// <summary>One resource as the index describes it.</summary>
    internal sealed class Record
    {
        public required string Name { get; init; }
        public required AssetKind Kind { get; init; }
        public byte[] Data { get; init; } = [];
        public JsonObject Meta { get; init; } = [];
    }

    internal sealed class Contents
    {
        public required string Name { get; init; }
        public required Dictionary<string, Record> Records { get; init; }
    }

    public static string KindName(AssetKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>The kinds stored as the JSON of their fields, and the types they decode to.</summary>
    public static Type? DataType(AssetKind kind) => kind switch
    {
        AssetKind.Material => typeof(Material),
        AssetKind.Controller => typeof(AnimatorController),
        AssetKind.Clip => typeof(AnimationClip),
        _ => null,
    };

    /// <summary>Reads and checks a whole bundle; anything damaged raises <see cref="FormatException"/>.</summary>
    public static Contents Read(byte[] bytes)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            long inflated = zip.Entries.Sum(e => e.Length);
            if (inflated > MaxBundleBytes) throw new FormatException($"its entries would inflate to {inflated} bytes, past the cap of {MaxBundleBytes}");
            ZipArchiveEntry indexEntry = zip.GetEntry(IndexEntry) ?? throw new FormatException($"no \"{IndexEntry}\" entry");
            if (JsonNode.Parse(ReadEntry(indexEntry)) is not JsonObject index) throw new FormatException("the index is not an object");
            int version = index["format"]?.GetValue<int>() ?? 0;
            if (version != Version) throw new FormatException($"format {version} is not supported (expected {Version})");
            string name = index["name"]?.GetValue<string>() ?? throw new FormatException("the index has no name");
            if (index["assets"] is not JsonArray assets) throw new FormatException("the index has no asset list");
            // Every asset inflates its entry anew, so an entry named by many assets counts once for each.
            long used = indexEntry.Length;
            foreach (JsonNode? node in assets)
            {
                if (node is JsonObject meta && meta["entry"]?.GetValue<string>() is string entryName && zip.GetEntry(entryName) is { } entry) used += entry.Length;
            }
            if (used > MaxBundleBytes)
                throw new FormatException($"its assets would inflate to {used} bytes in all (an entry once for each asset naming it), past the cap of {MaxBundleBytes}");

            var records = new Dictionary<string, Record>(StringComparer.OrdinalIgnoreCase);
            foreach (JsonNode? node in assets)
            {
                if (node is not JsonObject meta) throw new FormatException("an asset entry is not an object");
                string assetName = meta["name"]?.GetValue<string>() ?? throw new FormatException("an asset has no name");
                string kindText = meta["type"]?.GetValue<string>() ?? throw new FormatException($"asset \"{assetName}\" has no type");
                if (!Enum.TryParse(kindText, ignoreCase: true, out AssetKind kind) || !Enum.IsDefined(kind))
                    throw new FormatException($"asset \"{assetName}\" has the unknown type \"{kindText}\"");
                byte[] data = [];
                if (meta["entry"]?.GetValue<string>() is string entryName)
                {
                    ZipArchiveEntry entry = zip.GetEntry(entryName) ?? throw new FormatException($"asset \"{assetName}\" names the missing entry \"{entryName}\"");
                    data = ReadEntry(entry);
                }
                else if (kind != AssetKind.Sprite)
                {
                    throw new FormatException($"asset \"{assetName}\" has no entry");
                }
                if (!records.TryAdd(assetName, new Record { Name = assetName, Kind = kind, Data = data, Meta = meta }))
                    throw new FormatException($"asset \"{assetName}\" is listed twice");
            }
            foreach (Record r in records.Values) Check(r, records);
            return new Contents { Name = name, Records = records };
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or InvalidOperationException or IOException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    private static void Check(Record r, Dictionary<string, Record> records)
    {
        switch (r.Kind)
        {
            case AssetKind.Texture when Encoding(r) == "rgba":
                long w = r.Meta["width"]?.GetValue<int>() ?? 0, h = r.Meta["height"]?.GetValue<int>() ?? 0;
                if (w <= 0 || h <= 0 || w * h * 4 != r.Data.Length)
                    throw new FormatException($"texture \"{r.Name}\" has {r.Data.Length} bytes, not {w} x {h} RGBA pixels");
                break;
            case AssetKind.Texture when !ImageEncodings.Contains(Encoding(r)):
                throw new FormatException($"texture \"{r.Name}\" has the unknown encoding \"{Encoding(r)}\"");
            case AssetKind.Sprite:
                string texture = r.Meta["texture"]?.GetValue<string>() ?? "";
                if (!records.TryGetValue(texture, out Record? t) || t.Kind != AssetKind.Texture)
                    throw new FormatException($"sprite \"{r.Name}\" names \"{texture}\", which is not a texture of the bundle");
                if (Floats(r.Meta["rect"], 4) is null || Floats(r.Meta["pivot"], 2) is null)
                    throw new FormatException($"sprite \"{r.Name}\" needs a rect of 4 numbers and a pivot of 2");
                break;
        }
    }

    /// <summary>Encodings of texture entries that hold an image file rather than raw pixels.</summary>
    public static readonly string[] ImageEncodings = ["png", "jpeg", "tga", "bmp"];

    public static string Encoding(Record r) => r.Meta["encoding"]?.GetValue<string>() ?? "rgba";

    public static float[]? Floats(JsonNode? node, int count)
    {
        if (node is not JsonArray a || a.Count != count) return null;
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (a[i] is not JsonValue v || !v.TryGetValue(out double d)) return null;
            result[i] = (float)d;
        }
        return result;
    }

    /// <summary>Largest inflated entry a bundle may hold (a 4096 × 4096 RGBA texture is 64 MiB).</summary>
    public const long MaxEntryBytes = 128L * 1024 * 1024;

    /// <summary>Largest sum of inflated entries of one bundle.</summary>
    public const long MaxBundleBytes = 512L * 1024 * 1024;

    /// <summary>
    /// Inflates an entry, stopping as soon as it passes its stored size or the cap: the sizes in a
    /// zip are the sender's word, and a few kilobytes can inflate to gigabytes.
    /// </summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryBytes)
            throw new FormatException($"entry \"{entry.FullName}\" would inflate to {entry.Length} bytes, past the cap of {MaxEntryBytes}");
        var body = new byte[entry.Length];
        using Stream s = entry.Open();
        int filled = 0;
        while (filled < body.Length)
        {
            int read = s.Read(body, filled, body.Length - filled);
            if (read == 0) throw new FormatException($"entry \"{entry.FullName}\" is truncated");
            filled += read;
        }
        // The zip reader stops at the stored size by itself; a body cut there fails its checksum.
        if (s.Read(new byte[1], 0, 1) != 0 || System.IO.Hashing.Crc32.HashToUInt32(body) != entry.Crc32)
            throw new FormatException($"entry \"{entry.FullName}\" does not inflate to its stored size of {entry.Length} bytes and checksum");
        return body;
    }

    public static string Utf8(byte[] data) => new UTF8Encoding(false).GetString(data);
}
