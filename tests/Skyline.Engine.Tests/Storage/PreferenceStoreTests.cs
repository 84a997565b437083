/*
 * Checks that the preference store keeps integers through restarts, damaged files, failing writes
 * and a second store on the same file. Most tests write a file or use a store, then open a new
 * store on the same path to see what really reached the disk. Log lines are collected in a list
 * and counted, because the store must report trouble without repeating itself on every frame. File
 * tests work in a temporary folder of their own, which is deleted at the end.
 */
using System.Text;
using Skyline.Engine.Storage;

namespace Skyline.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Unwritten_keys_read_zero_and_writes_reach_the_disk_atomically()
    {
        using var dir = new TempDir();
        // The sub folder does not exist yet, so the store has to create it.
        string path = dir.File("sub/prefs.json");
        using (var store = new PreferenceStore(path))
        {
            Assert.Equal(0, store.ReadInt("Coins"));
            Assert.Equal(7, store.ReadInt("Missing", 7));
            store.WriteInt("Coins", 120);
            store.WriteInt("Big", int.MinValue);
            store.Flush();
        }

        // A new process reading the file right after the flush (no orderly shutdown) sees the values.
        using var again = new PreferenceStore(path);
        Assert.Equal(120, again.ReadInt("Coins"));
        Assert.Equal(int.MinValue, again.ReadInt("Big"));
        // Writes go through a temporary file beside the target; none may be left over after a
        // successful flush.
        Assert.Empty(Directory.GetFiles(dir.File("sub"), "*.tmp"));
    }

    /// <summary>
    /// Each row is a label and the file's bytes. All of them make the whole file unusable, unlike
    /// the single bad values further down. The too-large row is well-formed JSON padded with spaces
    /// past 1 MiB (1 &lt;&lt; 20 bytes), so only its size can rule it out. In the surrogate row the
    /// file holds the escape as text, and the fault appears only when the key is decoded.
    /// </summary>
    public static IEnumerable<object[]> DamagedFiles() =>
    [
        ["empty", Array.Empty<byte>()],
        ["binary garbage", new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x80, 0x81 }],
        ["truncated", Bytes("{\"Coins\": 12, \"Lev")],
        ["not an object", Bytes("[1, 2, 3]")],
        ["too large", Bytes("{\"Coins\": 1" + new string(' ', (1 << 20) + 10) + "}")],
        ["bad UTF-8 in a key", new byte[] { (byte)'{', (byte)'"', (byte)'C', (byte)'o', 0xFF, 0xFE, (byte)'i', (byte)'n', (byte)'s', (byte)'"', (byte)':', (byte)' ', (byte)'4', (byte)'2', (byte)'0', (byte)'0', (byte)'}' }],
        ["lone surrogate in a key", Bytes("{\"Co\\ud800ins\": 4200}")],
        ["a comment", Bytes("{\"Coins\": 1 // more\n}")],
    ];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string kind, byte[] content)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        File.WriteAllBytes(path, content);
        var log = new List<string>();
        using (var store = new PreferenceStore(path, log.Add))
        {
            Assert.Equal(0, store.Count);
            Assert.Single(log);
            Assert.NotNull(store.BackupPath);
            // The backup must match byte for byte, so a player's damaged file can still be rescued
            // by hand.
            Assert.Equal(content, File.ReadAllBytes(store.BackupPath!));
            // The damaged file was moved, not copied, which leaves the path free for the write
            // that follows.
            Assert.False(File.Exists(path), kind);

            store.WriteInt("Coins", 3);
            store.Flush();
        }
        using var again = new PreferenceStore(path);
        Assert.Equal(3, again.ReadInt("Coins"));
    }

    /// <summary>
    /// The last two columns are the key expected to be lost and the number of log lines. A
    /// byte-order mark costs nothing; 4294967296 is 2^32, past the int maximum of 2147483647. In
    /// the nested row Coins comes after the bad value, so the reader must skip the whole object and
    /// go on. The entry with an empty key adds no log line.
    /// </summary>
    [Theory]
    [InlineData("byte-order mark", "\uFEFF{\"Coins\": 5, \"PTC\": 1}", "", 0)]
    [InlineData("a string", "{\"Coins\": 5, \"PTC\": \"yes\"}", "PTC", 1)]
    [InlineData("a fraction", "{\"Coins\": 5, \"PTC\": 1.5}", "PTC", 1)]
    [InlineData("beyond 32 bits", "{\"Coins\": 5, \"PTC\": 4294967296}", "PTC", 1)]
    [InlineData("nested", "{\"PTC\": {\"a\": [1, 2]}, \"Coins\": 5}", "PTC", 1)]
    [InlineData("null and an empty key", "{\"Coins\": 5, \"PTC\": null, \"\": 3}", "PTC", 1)]
    public void A_readable_file_keeps_its_good_keys_and_drops_only_the_bad_values(string kind, string json, string dropped, int logLines)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        // The encoding adds no byte-order mark itself, so the only one on disk is the one in the
        // first row.
        File.WriteAllText(path, json, new UTF8Encoding(false));
        var log = new List<string>();
        using var store = new PreferenceStore(path, log.Add);
        Assert.Equal(5, store.ReadInt("Coins"));
        Assert.Equal(dropped.Length == 0 ? 1 : 0, store.ReadInt("PTC"));
        // Reads as (dropped.Length == 0) == Holds: the key is present exactly when nothing was to
        // be dropped.
        Assert.True(dropped.Length == 0 == store.Holds("PTC"), kind);
        Assert.Null(store.BackupPath);
        Assert.True(File.Exists(path));
        Assert.Equal(logLines, log.Count);
        if (dropped.Length > 0) Assert.Contains($"'{dropped}'", log[0]);
    }

    [Fact]
    public void Counters_stop_at_their_limits_instead_of_wrapping()
    {
        // Without a path the store works in memory, which is all this arithmetic needs.
        using var store = new PreferenceStore(null);
        store.WriteInt("Coins", 2_147_483_600);
        // 2147483600 + 300 is 253 past the int maximum, so the sum stops there. Below, the minimum
        // + 5 - 10 would fall 5 short and stops at the minimum.
        Assert.Equal(int.MaxValue, store.AddInt("Coins", 300));
        store.WriteInt("Debt", int.MinValue + 5);
        Assert.Equal(int.MinValue, store.AddInt("Debt", -10));
        // A key that was never written counts from zero.
        Assert.Equal(42, store.AddInt("Fresh", 42));
    }

    [Fact]
    public void A_write_that_fails_is_tried_again_and_the_newest_state_lands_with_one_warning()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        var log = new List<string>();
        using (var store = new PreferenceStore(path, log.Add))
        {
            // a folder where the temporary file must go makes every write fail, even for root
            string blocker = $"{path}.{Environment.ProcessId}.tmp";
            Directory.CreateDirectory(blocker);
            store.WriteInt("Coins", 1);
            // Flushing on every frame with a new value each time gives 200 chances to complain,
            // yet only one warning may appear.
            for (int frame = 0; frame < 200; frame++)
            {
                store.WriteInt("Coins", frame);
                store.Flush();
            }
            // A failed write leaves the store dirty, which is what makes later flushes try again.
            Assert.True(store.IsDirty);
            Assert.False(File.Exists(path));
            Assert.Single(log);

            Directory.Delete(blocker);
            store.WriteInt("Coins", 777);
            // After failures a flush may wait before it tries again, so several calls can be
            // needed; the limit of 100 keeps a broken retry from hanging the test.
            for (int frame = 0; frame < 100 && store.IsDirty; frame++) store.Flush();
            Assert.False(store.IsDirty);
            Assert.Equal(2, log.Count);   // and one line that it works again

            // A fresh failure starts the waiting again, so the final flush below has something to
            // override.
            Directory.CreateDirectory(blocker);
            store.WriteInt("Coins", 778);
            store.Flush();
            Directory.Delete(blocker);
            store.WriteInt("Coins", 779);
            store.Flush(final: true);   // at quit the write is tried at once, whatever the wait
            Assert.False(store.IsDirty);
        }
        using var again = new PreferenceStore(path);
        // The newest value wins: 778, whose write failed, is simply overtaken.
        Assert.Equal(779, again.ReadInt("Coins"));
    }

    [Fact]
    public void Two_games_on_one_file_each_keep_their_progress()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        File.WriteAllText(path, "{\"Coins\": 10}");
        var firstLog = new List<string>();
        var secondLog = new List<string>();
        // The order matters: the store opened first owns the file, and the second has to turn to a
        // path of its own.
        using var first = new PreferenceStore(path, firstLog.Add);
        using (var second = new PreferenceStore(path, secondLog.Add))
        {
            Assert.Empty(firstLog);
            Assert.Single(secondLog);
            Assert.Equal(path, first.WritePath);
            Assert.NotEqual(path, second.WritePath);
            Assert.Contains(second.WritePath!, secondLog[0]);
            // The second store still starts from the shared file's values, so its player does not
            // begin at nothing.
            Assert.Equal(10, second.ReadInt("Coins"));

            first.WriteInt("Coins", 50);
            second.WriteInt("Coins", 99);
            second.WriteInt("PTC", 1);
            first.Flush();
            second.Flush();
            // The first store writes again after the second has flushed, to show that neither
            // disturbs the other's file.
            first.WriteInt("Level", 3);
            first.Flush();

            using var copy = new PreferenceStore(second.WritePath);
            Assert.Equal(99, copy.ReadInt("Coins"));
            Assert.Equal(1, copy.ReadInt("PTC"));
        }
        using var read = new PreferenceStore(path);   // the first still owns the file: this one only reads it
        Assert.Equal(50, read.ReadInt("Coins"));
        Assert.Equal(3, read.ReadInt("Level"));
        // PTC was written only by the second store, so it must not turn up in the shared file.
        Assert.False(read.Holds("PTC"));
    }

    [Fact]
    public void Only_regular_files_that_look_like_ours_or_paths_where_one_can_be_made_are_accepted()
    {
        using var dir = new TempDir();
        // Cut-off JSON passes, as do files of zeros or no bytes: a damaged preference file must
        // still be accepted as ours, so that the store can set it aside and start again.
        File.WriteAllText(dir.File("ours.json"), "{\"Coins\": 1");
        File.WriteAllBytes(dir.File("zeros.json"), new byte[64]);
        File.WriteAllText(dir.File("empty.json"), "");
        File.WriteAllText(dir.File("thesis.txt"), "Chapter one");
        Directory.CreateDirectory(dir.File("folder"));

        // CheckPath returns null when the path will do, otherwise a message giving the reason.
        Assert.Null(PreferenceStore.CheckPath(dir.File("ours.json")));
        Assert.Null(PreferenceStore.CheckPath(dir.File("zeros.json")));
        Assert.Null(PreferenceStore.CheckPath(dir.File("empty.json")));
        Assert.Null(PreferenceStore.CheckPath(dir.File("new/deeper/prefs.json")));
        Assert.Contains("not a preference file", PreferenceStore.CheckPath(dir.File("thesis.txt")));
        Assert.Contains("folder", PreferenceStore.CheckPath(dir.File("folder")));
        // Here a parent of the path is a file, so no folder could be made there.
        Assert.Contains("not a folder", PreferenceStore.CheckPath(dir.File("thesis.txt/prefs.json")));
        Assert.Contains("empty", PreferenceStore.CheckPath(""));
        if (OperatingSystem.IsLinux()) Assert.Contains("not a regular file", PreferenceStore.CheckPath("/dev/null"));   // asked, never opened
    }

    [Fact]
    public void A_store_on_a_pipe_or_a_folder_keeps_to_memory_and_never_moves_or_replaces_it()
    {
        // The test needs mkfifo, so on other systems it ends here and passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        string fifo = dir.File("pipe");
        // Waits for the command to end, so the pipe exists before a store is opened on it.
        using (var p = System.Diagnostics.Process.Start("mkfifo", [fifo])) p.WaitForExit();
        Directory.CreateDirectory(dir.File("folder"));
        foreach (string path in new[] { fifo, dir.File("folder") })
        {
            var log = new List<string>();
            using var store = new PreferenceStore(path, log.Add);
            store.WriteInt("Coins", 9);
            store.Flush(final: true);
            // A null WritePath means nothing goes to disk; the value written above is still served
            // from memory.
            Assert.Null(store.WritePath);
            Assert.Equal(9, store.ReadInt("Coins"));
            Assert.Single(log);
        }
        Assert.Equal(PathKind.Other, FileKind.Of(fifo));
        Assert.Equal(PathKind.Directory, FileKind.Of(dir.File("folder")));
        // Only the pipe and the folder themselves: no backup, temporary file or replacement was
        // left beside them.
        Assert.Equal(2, Directory.GetFileSystemEntries(dir.Path).Length);
    }
}
