/*
 * Gives scripts two key/value stores, one plain and one enciphered, and counts what they hold
 * towards the scripts' memory limit. Set claims the new size through
 * LuaEnvironment.HoldForRunningCall before it stores anything. Create, Init, Remove, Clear,
 * FromJson and Deserialize act first and then call Held, which claims the size as it turned out. A
 * new member that changes entries has to follow one of these two patterns, or the counted size no
 * longer matches the store. Module stays below the two class fields, because static initialisers
 * run in textual order.
 */
using Tolvi.Lua;
using Tolvi.Lua.Binding;
using Tolvi.Storage;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the key/value file stores.</summary>
public static class StorageLua
{
    /// <summary>
    /// Attached to both classes, so each sentence must hold for both stores or name the one it
    /// means. As an example, save the key "a" with an empty value and reload: SimpleStringDict
    /// still has the key and EncryptedStringDict does not, yet Get gives the empty text in both, so
    /// only HasKey shows the difference.
    /// </summary>
    private const string StoresNote = "The two stores differ in what survives a reload and in which members write the file. SimpleStringDict keeps every entry, "
        + "empty texts included; EncryptedStringDict does not write an entry whose key or value is empty, so after a reload it is gone. "
        + "Set never writes; Serialize writes the whole file; Remove writes when it removed something; EncryptedStringDict's Clear and "
        + "FromJson (with a non-empty text) write too, SimpleStringDict's FromJson changes memory only. Get of a missing key is the empty text. "
        + "A file that cannot be read is moved aside when the store loads it (kept in the writable directory as \"<name>.damaged-<UTC time>\", the newest five), and the store starts with what it read before the damage. "
        + "The file name is a name in the writable directory, possibly under folders of it (\"saves/slot1\"), which Serialize makes when "
        + "they are missing; a name with \"..\" or a root is refused with an error.";

    /// <summary>
    /// Used as the description of Set on both stores, the member that can be refused before
    /// anything has changed.
    /// </summary>
    private const string HeldNote = "Its entries count against the scripts' memory limit while a script holds the store; past it Set raises \"not enough memory\" and stores nothing.";

    /// <summary>
    /// Create passes the loaded store through Held, so entries that came from the file are counted
    /// before the script receives the object, not only at its first Set.
    /// </summary>
    public static readonly LuaClass<SimpleStringDict> SimpleStringDict = new LuaClass<SimpleStringDict>("SimpleStringDict",
            "A string dictionary in a file of the writable directory; Serialize writes it.")
        .Note(StoresNote)
        .Property("formatVersion", d => d.formatVersion, (d, v) => d.formatVersion = v)
        .StaticMethod("Create", (string fileName) => Held(Storage.SimpleStringDict.Create(fileName)), "A store for the file, loaded from it.")
        .Method("Init", (SimpleStringDict d, string fileName) =>
        {
            // The result is kept aside because the store has to be measured between loading and
            // returning. It is measured whatever Init returned, since the count follows the
            // entries in memory and not the success of the call.
            bool done = d.Init(fileName);
            Held(d);
            return done;
        })
        .Method("HasKey", (SimpleStringDict d, string key) => d.HasKey(key))
        .Method("Get", (SimpleStringDict d, string key) => d.Get(key), "The value, or the empty text.")
        .Method("Set", (SimpleStringDict d, string key, string? value) =>
        {
            // The order matters: a claim past the limit raises here, so the assignment below is
            // not reached and the old entries stay. The claim covers the whole store and not just
            // the difference; a store of 100 bytes that would grow by 40 claims 140.
            LuaEnvironment.HoldForRunningCall(d, d.TextBytesWith(key, value), "SimpleStringDict.Set");
            d.Set(key, value);
        }, HeldNote)
        .Method("Remove", (SimpleStringDict d, string key) =>
        {
            d.Remove(key);
            // Measured after the removal, so the count drops by what the entry took.
            Held(d);
        })
        .Method("IsEmpty", (SimpleStringDict d) => d.IsEmpty())
        .Method("ToJson", (SimpleStringDict d) => d.ToJson())
        .Method("FromJson", (SimpleStringDict d, string strJson) =>
        {
            // The size of the parsed entries is known only once they are in the store, so the
            // claim follows the change here instead of preceding it as in Set.
            d.FromJson(strJson);
            Held(d);
        })
        .Method("Serialize", (SimpleStringDict d) => d.Serialize(),
            "Writes the whole file, making its folder when missing; false (logged) when it could not be written.")
        .Method("Deserialize", (SimpleStringDict d) =>
        {
            // Reading the file can leave a different set of entries in memory, so the store is
            // measured again afterwards.
            d.Deserialize();
            Held(d);
        })
        .Method("ReadException", (SimpleStringDict d) => d.ReadException(), "Moves the store's file aside (kept, as a damaged one is).")
        .Method("ParseException", (SimpleStringDict d) => d.ParseException(), "Moves the store's file aside (kept, as a damaged one is).");

    /// <summary>Counts a store's entries as the scripts' memory, as they are now.</summary>
    private static SimpleStringDict Held(SimpleStringDict d)
    {
        // TextBytes is read at the moment of this call, so Held has to run after the change it is
        // meant to count.
        LuaEnvironment.HoldForRunningCall(d, d.TextBytes, nameof(SimpleStringDict));
        // Returning the store lets Create load, count and hand over in one expression; the other
        // callers ignore the result.
        return d;
    }

    /// <summary>Counts a store's entries as the scripts' memory, as they are now.</summary>
    private static EncryptedStringDict Held(EncryptedStringDict d)
    {
        // A second overload is needed because the stores are separate types, each measured through
        // its own TextBytes; the compiler picks the overload from the argument's type.
        LuaEnvironment.HoldForRunningCall(d, d.TextBytes, nameof(EncryptedStringDict));
        return d;
    }

    /// <summary>
    /// Mirrors the plain store member for member and adds Clear, so a change to the counting in one
    /// class usually has to be made in the other as well.
    /// </summary>
    public static readonly LuaClass<EncryptedStringDict> EncryptedStringDict = new LuaClass<EncryptedStringDict>("EncryptedStringDict",
            "A string dictionary kept enciphered in a file of the writable directory; Serialize writes it.")
        .Note(StoresNote)
        .Property("formatVersion", d => d.formatVersion, (d, v) => d.formatVersion = v)
        .StaticMethod("Create", (string fileName) => Held(Storage.EncryptedStringDict.Create(fileName)), "A store for the file, loaded from it.")
        .Method("Init", (EncryptedStringDict d, string fileName) =>
        {
            bool done = d.Init(fileName);
            Held(d);
            return done;
        })
        .Method("HasKey", (EncryptedStringDict d, string key) => d.HasKey(key))
        .Method("Get", (EncryptedStringDict d, string key) => d.Get(key), "The value, or the empty text.")
        .Method("Set", (EncryptedStringDict d, string key, string? value) =>
        {
            // As in the plain store, the claim comes first, so a refused Set leaves nothing to
            // undo.
            LuaEnvironment.HoldForRunningCall(d, d.TextBytesWith(key, value), "EncryptedStringDict.Set");
            d.Set(key, value);
        }, HeldNote)
        .Method("Remove", (EncryptedStringDict d, string? key) =>
        {
            // The key may be nil here, unlike in the plain store's Remove; it is handed on
            // unchanged and the store decides what that means.
            d.Remove(key);
            Held(d);
        })
        .Method("Clear", (EncryptedStringDict d) =>
        {
            // The entries have to be gone before Held measures, otherwise the old size would stay
            // counted.
            d.Clear();
            Held(d);
        })
        .Method("IsEmpty", (EncryptedStringDict d) => d.IsEmpty())
        .Method("ToJson", (EncryptedStringDict d) => d.ToJson())
        .Method("FromJson", (EncryptedStringDict d, string strJson) =>
        {
            d.FromJson(strJson);
            Held(d);
        })
        .Method("Serialize", (EncryptedStringDict d) => d.Serialize(),
            "Writes the whole file, making its folder when missing; false (logged) when it could not be written.")
        .Method("Deserialize", (EncryptedStringDict d) =>
        {
            d.Deserialize();
            Held(d);
        })
        .Method("ReadException", (EncryptedStringDict d) => d.ReadException(), "Moves the store's file aside (kept, as a damaged one is).")
        .Method("ParseException", (EncryptedStringDict d) => d.ParseException(), "Moves the store's file aside (kept, as a damaged one is).");

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        SimpleStringDict,
        EncryptedStringDict,
    ];
}
