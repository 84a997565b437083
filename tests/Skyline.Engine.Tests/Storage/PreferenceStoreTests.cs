using System.Text;
using Skyline.Engine.Storage;

namespace Skyline.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void Unwritten_keys_read_zero_and_writes_reach_the_disk_atomically()
    {
        using var dir = new TempDir();
        string path = dir.File("sub/prefs.json");
        var store = new PreferenceStore(path);
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(7, store.GetInt("Missing", 7));
        store.SetInt("Coins", 120);
        store.SetInt("Big", int.MinValue);
        store.Flush();

        // A new process reading the file right after the flush (no orderly shutdown) sees the values.
        var again = new PreferenceStore(path);
        Assert.Equal(120, again.GetInt("Coins"));
        Assert.Equal(int.MinValue, again.GetInt("Big"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    public static IEnumerable<object[]> DamagedFiles() =>
    [
        ["empty", Array.Empty<byte>()],
        ["binary garbage", new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x80, 0x81 }],
        ["truncated", Encoding.UTF8.GetBytes("{\"Coins\": 12, \"Lev")],
        ["wrong value type", Encoding.UTF8.GetBytes("{\"Coins\": \"lots\"}")],
        ["fraction", Encoding.UTF8.GetBytes("{\"Coins\": 1.5}")],
        ["beyond 32 bits", Encoding.UTF8.GetBytes("{\"Coins\": 4294967296}")],
        ["not an object", Encoding.UTF8.GetBytes("[1, 2, 3]")],
        ["too large", Encoding.UTF8.GetBytes("{\"Coins\": 1" + new string(' ', (1 << 20) + 10) + "}")],
    ];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string kind, byte[] content)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        File.WriteAllBytes(path, content);
        var log = new List<string>();
        var store = new PreferenceStore(path, log.Add);

        Assert.Equal(0, store.Count);
        Assert.Single(log);
        Assert.NotNull(store.BackupPath);
        Assert.Equal(content, File.ReadAllBytes(store.BackupPath!));
        Assert.False(File.Exists(path), kind);

        store.SetInt("Coins", 3);
        store.Flush();
        Assert.Equal(3, new PreferenceStore(path).GetInt("Coins"));
    }
}
