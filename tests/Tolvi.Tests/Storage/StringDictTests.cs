/*
 * Pins down the file format and the behaviour of the plain and the encrypted string store. Tests
 * either write through a store and inspect the bytes, or place handmade bytes at the store's path
 * and open it. Creating a second store under the same name is the usual way to see what really
 * reached the disk. The helpers at the end build the layout: a 4-byte version, then keys and
 * values, each behind a 4-byte length.
 */
using System.Buffers.Binary;
using System.Text;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Storage;
using Tolvi.Security;
using Tolvi.Storage;

namespace Tolvi.Tests.Storage;

[Collection(TextCipherCollection.Name)]
public class StringDictTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own name and file. Where a
    /// test needs both stores, the encrypted one usually takes this name with an "e" added, so the
    /// two do not share a file.
    /// </summary>
    private readonly string _name;
    private readonly string _path;

    public StringDictTests()
    {
        _ = TestEnvironment.WritableDirectory;
        _name = TestEnvironment.UniqueName("store");
        _path = TestEnvironment.PathOf(_name);
    }

    [Fact]
    public void A_missing_file_gives_an_empty_store_and_no_file_until_written()
    {
        var simple = SimpleStringDict.Create(_name);
        var encrypted = EncryptedStringDict.Create(_name + "e");
        Assert.True(simple.IsEmpty());
        Assert.True(encrypted.IsEmpty());
        // Set changes memory only; the file would appear with Serialize, which is not called here.
        simple.Set("k", "v");
        encrypted.Set("k", "v");
        Assert.False(File.Exists(_path));
        Assert.False(File.Exists(_path + "e"));
        // A missing key reads as an empty string, so only HasKey can tell it from a key stored
        // with an empty value.
        Assert.Equal("", simple.Get("missing"));
        Assert.Equal("", encrypted.Get("missing"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_file_shorter_than_the_version_is_moved_aside_with_a_parse_message(int length)
    {
        // The version takes 4 bytes, so 0, 1 and 3 bytes all end inside it. A length of 0 shows
        // that an existing empty file counts as damaged, unlike a missing one.
        File.WriteAllBytes(_path, new byte[length]);
        using var log = new LogCapture(_path);
        Assert.True(SimpleStringDict.Create(_name).IsEmpty());
        Assert.False(File.Exists(_path));
        Assert.Equal(length, new FileInfo(Assert.Single(AsideFiles.Of(_path))).Length);
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("parse file " + _path + " exception: ", line.Message);
    }

    [Fact]
    public void Simple_file_has_the_exact_layout()
    {
        var dict = SimpleStringDict.Create(_name);
        dict.formatVersion = 7;
        dict.Set("a", "bé");
        dict.Set("", "");
        dict.Serialize();
        // Lengths count UTF-8 bytes, not characters: "bé" has 2 characters but 3 bytes. The empty
        // key and value are two zero lengths, the last 8 bytes, which makes 4 + 5 + 7 + 8 = 24 in
        // all.
        byte[] expected = [7, 0, 0, 0, 1, 0, 0, 0, (byte)'a', 3, 0, 0, 0, (byte)'b', 0xC3, 0xA9, 0, 0, 0, 0, 0, 0, 0, 0];
        Assert.Equal(expected, File.ReadAllBytes(_path));
        // No temporary file may be left behind after a successful write.
        Assert.Empty(Directory.GetFiles(TestEnvironment.WritableDirectory, _name + ".*.tmp"));

        var again = SimpleStringDict.Create(_name);
        Assert.Equal(7, again.formatVersion);
        Assert.Equal("bé", again.Get("a"));
        Assert.True(again.HasKey(""));
    }

    [Fact]
    public void Encrypted_file_holds_cipher_text_only_and_round_trips()
    {
        var dict = EncryptedStringDict.Create(_name);
        dict.Set("player.name", "Åsa the brave");
        dict.Set("coins", "12345");
        dict.Set("empty", "");
        dict.Serialize();

        var bytes = File.ReadAllBytes(_path);
        // Latin-1 maps each byte to one character, so the raw bytes can be searched as text
        // without loss.
        var text = Encoding.Latin1.GetString(bytes);
        Assert.DoesNotContain("player", text);
        Assert.DoesNotContain("12345", text);
        // Starts behind the version and hops from length to length. Cipher text comes in blocks of
        // 8 bytes, so any other length would mean that something was written unenciphered.
        var position = 4;
        var records = 0;
        while (position < bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position));
            Assert.True(length > 0 && length % 8 == 0);
            position += 4 + length;
            records++;
        }
        // Two entries of key and value make four records; the third entry, with its empty value,
        // is not written.
        Assert.Equal(4, records);
        // The first key begins at offset 8, after the version and its length. Its 11 characters
        // fill two blocks, hence 16 bytes. This relies on entries being written in the order they
        // were set.
        Assert.Equal(EncryptionHandler.Encrypt("player.name"), Encoding.Latin1.GetString(bytes, 8, 16));

        var again = EncryptedStringDict.Create(_name);
        Assert.Equal("Åsa the brave", again.Get("player.name"));
        Assert.Equal("12345", again.Get("coins"));
        Assert.False(again.HasKey("empty"));
    }

    [Fact]
    public void Empty_values_survive_only_in_the_simple_store()
    {
        var simple = SimpleStringDict.Create(_name);
        simple.Set("k", "");
        simple.Serialize();
        Assert.True(SimpleStringDict.Create(_name).HasKey("k"));

        var encrypted = EncryptedStringDict.Create(_name + "e");
        encrypted.Set("k", "");
        encrypted.Serialize();
        Assert.False(EncryptedStringDict.Create(_name + "e").HasKey("k"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Serialize_makes_a_missing_folder_and_says_it_wrote(bool encrypted)
    {
        // Slashes between plain names are allowed and stand for folders, here two that do not
        // exist yet.
        var name = _name + "/saves/slot1";
        if (encrypted)
        {
            var dict = EncryptedStringDict.Create(name);
            dict.Set("a", "1");
            Assert.True(dict.Serialize());
            Assert.Equal("1", EncryptedStringDict.Create(name).Get("a"));
        }
        else
        {
            var dict = SimpleStringDict.Create(name);
            dict.Set("a", "1");
            Assert.True(dict.Serialize());
            Assert.Equal("1", SimpleStringDict.Create(name).Get("a"));
        }
        Assert.True(File.Exists(TestEnvironment.PathOf(name)));
    }

    [Fact]
    public void A_null_value_fails_the_write_and_keeps_the_previous_file()
    {
        var dict = SimpleStringDict.Create(_name);
        dict.Set("old", "1");
        dict.Serialize();
        var before = File.ReadAllBytes(_path);

        using var log = new LogCapture(_path);
        // Set accepts the null, and the failure shows only in Serialize. It returns false instead
        // of throwing, leaves the old file and no temporary one, and the null stays in memory.
        dict.Set("k", null);
        Assert.False(dict.Serialize());
        Assert.StartsWith("parse file " + _path + " exception: ", Assert.Single(log.Lines).Message);
        Assert.Equal(before, File.ReadAllBytes(_path));
        Assert.Empty(Directory.GetFiles(TestEnvironment.WritableDirectory, _name + ".*.tmp"));
        Assert.Null(dict.Get("k"));
    }

    [Fact]
    public void A_write_that_cannot_open_its_file_logs_a_read_message_and_leaves_the_file()
    {
        // A name at the length limit of the file system leaves no room for the temporary name.
        var name = _name + new string('n', 250 - _name.Length);
        // The 250-character name itself still fits, as the direct write below needs; only the
        // longer temporary name fails. The store is created before that write, so it starts empty.
        var path = TestEnvironment.PathOf(name);
        var dict = SimpleStringDict.Create(name);
        File.WriteAllBytes(path, [1, 0, 0, 0]);
        var before = File.ReadAllBytes(path);
        using var log = new LogCapture(path);
        dict.Set("b", "2");
        Assert.False(dict.Serialize());
        // The message begins with "read file" where other failures say "parse file", which tells a
        // file that could not be opened from content that could not be handled.
        Assert.StartsWith("read file " + path + " exception: ", Assert.Single(log.Lines).Message);
        Assert.Equal(before, File.ReadAllBytes(path));
        File.Delete(path);
    }

    [Fact]
    public void Saving_a_store_leaves_a_store_named_after_its_old_temporary_name_alone()
    {
        // This store's file has the name that a plain ".tmp" suffix would give the other store's
        // temporary file, so a careless choice of that name would overwrite it.
        var other = SimpleStringDict.Create(_name + ".tmp");
        other.Set("keep", "me");
        other.Serialize();
        var dict = SimpleStringDict.Create(_name);
        dict.Set("a", "1");
        dict.Serialize();
        Assert.Equal("me", SimpleStringDict.Create(_name + ".tmp").Get("keep"));
    }

    /// <summary>
    /// The cases cover steps to a parent folder, an empty segment, a backslash, a rooted path, a
    /// drive prefix and the empty name.
    /// </summary>
    [Theory]
    [InlineData("../../x")]
    [InlineData("..")]
    [InlineData("sub/../x")]
    [InlineData("sub//x")]
    [InlineData("sub\\x")]
    [InlineData("/etc/passwd")]
    [InlineData("C:x")]
    [InlineData("")]
    public void A_store_or_database_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        foreach (var create in new Action[] { () => SimpleStringDict.Create(name), () => EncryptedStringDict.Create(name), () => Tolvi.Database.SQLiteDatabase.Create(name) })
            Assert.Contains("not a plain file name", Assert.Throws<ArgumentException>(create).Message);
        var dict = SimpleStringDict.Create(_name);
        // A refused Init must leave the store bound to its former name, which the write after it
        // proves.
        Assert.Throws<ArgumentException>(() => dict.Init(name));
        dict.Set("a", "1");
        dict.Serialize();
        Assert.True(File.Exists(_path));
    }

    [Fact]
    public void A_damaged_file_keeps_the_entries_read_before_the_damage_and_is_moved_aside_whole()
    {
        var good = Record("a", "1");
        // The four 0xFF bytes stand where the next key length is expected and read as -1. Both
        // entries before them are complete and must be kept.
        byte[] damaged = [.. Version(1), .. good, .. Record("b", "2"), 0xFF, 0xFF, 0xFF, 0xFF];
        File.WriteAllBytes(_path, damaged);
        using var log = new LogCapture(_path);
        var dict = SimpleStringDict.Create(_name);
        Assert.Equal("1", dict.Get("a"));
        Assert.Equal("2", dict.Get("b"));
        Assert.False(File.Exists(_path));
        var aside = Assert.Single(AsideFiles.Of(_path));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // The parse error is logged first; the warning that names the new place of the file comes
        // as a separate line.
        Assert.Contains("parse file ", log.Lines[0].Message);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("moved aside as '" + aside + "'"));
    }

    [Fact]
    public void Lengths_beyond_the_end_take_the_bytes_that_remain()
    {
        // The value claims 100 bytes but only 2 follow. A length that is too large is cut to what
        // remains and is not treated as damage, so the file stays in place, whereas a negative
        // length gets it moved aside.
        File.WriteAllBytes(_path, [.. Version(3), 1, 0, 0, 0, (byte)'k', 100, 0, 0, 0, (byte)'v', (byte)'w']);
        var dict = SimpleStringDict.Create(_name);
        Assert.Equal("vw", dict.Get("k"));
        Assert.True(File.Exists(_path));
    }

    [Fact]
    public void Duplicate_keys_replace_in_the_simple_store_but_damage_the_encrypted_one()
    {
        File.WriteAllBytes(_path, [.. Version(1), .. Record("k", "1"), .. Record("k", "2")]);
        Assert.Equal("2", SimpleStringDict.Create(_name).Get("k"));

        // Two different cipher texts that decipher to one plain key: "k" and "k" followed by a NUL.
        var first = EncryptionHandler.Encrypt("k");
        // With eight NULs the text has nine characters and needs a second 8-byte block, so its
        // cipher text cannot equal that of "k".
        var second = EncryptionHandler.Encrypt("k\0\0\0\0\0\0\0\0");
        Assert.NotEqual(first, second);
        var value = EncryptionHandler.Encrypt("v");
        File.WriteAllBytes(_path + "e", [.. Version(1), .. Cipher(first, value), .. Cipher(first, value), .. Cipher(second, value)]);
        var encrypted = EncryptedStringDict.Create(_name + "e");
        // The entry read first is kept and still answers, although the file has been moved aside.
        Assert.Equal("v", encrypted.Get("k"));
        Assert.False(File.Exists(_path + "e"));
    }

    [Fact]
    public void Remove_and_clear_write_the_file()
    {
        var simple = SimpleStringDict.Create(_name);
        simple.Set("a", "1");
        simple.Set("b", "2");
        simple.Serialize();
        // Remove writes the file itself: the store created next sees the change without a call to
        // Serialize. Removing an unknown key raises nothing.
        simple.Remove("a");
        simple.Remove("nothing");
        Assert.False(SimpleStringDict.Create(_name).HasKey("a"));
        Assert.Throws<ArgumentNullException>(() => simple.Remove(null!));

        var encrypted = EncryptedStringDict.Create(_name + "e");
        encrypted.Set("a", "1");
        encrypted.Set("b", "2");
        encrypted.Serialize();
        encrypted.Remove("a");
        // Unlike the simple store, the encrypted one accepts a null key here and keeps its other
        // entries.
        encrypted.Remove(null);
        var reloaded = EncryptedStringDict.Create(_name + "e");
        Assert.False(reloaded.HasKey("a"));
        Assert.True(reloaded.HasKey("b"));
        // Clear also writes at once, so a newly created store is empty.
        reloaded.Clear();
        Assert.True(EncryptedStringDict.Create(_name + "e").IsEmpty());
    }

    [Fact]
    public void Null_keys_raise_argument_errors()
    {
        // Nothing is serialised in this test, so both stores can share one name without meeting in
        // a file.
        var simple = SimpleStringDict.Create(_name);
        var encrypted = EncryptedStringDict.Create(_name);
        Assert.Throws<ArgumentNullException>(() => simple.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => simple.Get(null!));
        Assert.Throws<ArgumentNullException>(() => simple.Set(null!, "v"));
        Assert.Throws<ArgumentNullException>(() => encrypted.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => encrypted.Get(null!));
        Assert.Throws<ArgumentNullException>(() => encrypted.Set(null!, "v"));
    }

    [Fact]
    public void Json_import_and_export()
    {
        var simple = SimpleStringDict.Create(_name);
        simple.FromJson("""{"a":"1","b":null}""");
        Assert.Equal("""{"a":"1","b":null}""", simple.ToJson());
        // Empty text clears the simple store, but the encrypted store further down ignores it and
        // keeps its entry.
        simple.FromJson("");
        Assert.True(simple.IsEmpty());
        simple.Set("x", "1");
        // A number is not accepted as a value. The old entry "x" is gone after the failure, so a
        // failed import leaves the simple store empty and not as it was.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => simple.FromJson("""{"a":1}"""));
        Assert.True(simple.IsEmpty());
        // Imports into the simple store stay in memory until Serialize is called.
        Assert.False(File.Exists(_path));

        var encrypted = EncryptedStringDict.Create(_name + "e");
        encrypted.Set("keep", "1");
        encrypted.FromJson("");
        Assert.Equal("1", encrypted.Get("keep"));
        // The import replaces the previous content, so "keep" disappears, and it is written at
        // once: the new store in the last check finds "b" without a Serialize.
        encrypted.FromJson("""{"a":"1","b":"two"}""");
        Assert.False(encrypted.HasKey("keep"));
        Assert.Equal("""{"a":"1","b":"two"}""", encrypted.ToJson());
        Assert.Equal("two", EncryptedStringDict.Create(_name + "e").Get("b"));
    }

    /// <summary>
    /// BitConverter follows the byte order of the machine, so the handmade files match the
    /// little-endian format only on little-endian hardware.
    /// </summary>
    internal static byte[] Version(int version) => BitConverter.GetBytes(version);

    /// <summary>
    /// Record("a", "1") gives 10 bytes: 1, 0, 0, 0, 'a', 1, 0, 0, 0, '1'. The lengths are taken
    /// after encoding, so they also hold for characters of several bytes.
    /// </summary>
    internal static byte[] Record(string key, string value)
    {
        var k = Encoding.UTF8.GetBytes(key);
        var v = Encoding.UTF8.GetBytes(value);
        return [.. BitConverter.GetBytes(k.Length), .. k, .. BitConverter.GetBytes(v.Length), .. v];
    }

    /// <summary>
    /// Cipher text is a string with one character per byte, so its Length is already the byte
    /// count. Latin-1 keeps it so, where UTF-8 would turn characters above 127 into two bytes and
    /// break the lengths.
    /// </summary>
    private static byte[] Cipher(string key, string value) =>
        [.. BitConverter.GetBytes(key.Length), .. Encoding.Latin1.GetBytes(key), .. BitConverter.GetBytes(value.Length), .. Encoding.Latin1.GetBytes(value)];
}
