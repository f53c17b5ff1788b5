using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>DesDecrypt of 1 MiB of plain bytes stored as hex cipher text (the script file format); MB/s = 1 / mean seconds.</summary>
[MemoryDiagnoser]
public class ScriptDesBench
{
    private const string Key = "Sh0alK3y";
    private string _cipher = "";

    [GlobalSetup]
    public void Setup()
    {
        var plain = new byte[1 << 20];
        new Random(7).NextBytes(plain);
        _cipher = CUtility.DesEncrypt(plain, Key);
        string? file = Environment.GetEnvironmentVariable("SHOAL_BENCH_DES_FILE");
        if (file is not null) File.WriteAllBytes(file, Convert.FromHexString(_cipher));
    }

    [Benchmark]
    public int DesDecrypt1MiB() => CUtility.DesDecrypt(_cipher, Key).Length;
}
