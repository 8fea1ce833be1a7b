using Tolvi.Lua.Binding;
using Tolvi.Security;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the digests and the Base32 code.</summary>
public static class SecurityLua
{
    /// <summary>
    /// A digest in hexadecimal has two digits per byte: 16 bytes of MD5 give 32 digits, 32 bytes of
    /// SHA-256 give 64. The two-argument functions take the key first and the data second; both are
    /// strings, so a swapped call raises no type error and just gives another digest.
    /// </summary>
    public static readonly LuaStaticClass EncryptionHandler = new LuaStaticClass("EncryptionHandler", typeof(EncryptionHandler), "Digests.")
        .StaticMethod("GetMD5", (string msg) => Security.EncryptionHandler.GetMD5(msg), "MD5 of the UTF-8 bytes, 32 lower-case hexadecimal digits.")
        .StaticMethod("GetSHA256HEX", (string msg) => Security.EncryptionHandler.GetSHA256HEX(msg), "SHA-256 of the UTF-8 bytes, 64 lower-case hexadecimal digits.")
        .StaticMethod("GetHMAC_SHA256HEX", (string key, string data) => Security.EncryptionHandler.GetHMAC_SHA256HEX(key, data),
            "HMAC-SHA256, 64 lower-case hexadecimal digits.")
        .StaticMethod("GetHMAC_SHA256", (string key, string data) => Security.EncryptionHandler.GetHMAC_SHA256(key, data),
            "The HMAC-SHA256 bytes decoded as UTF-8.")
        .StaticMethod("GetHMAC_SHA1", (string data) => Security.EncryptionHandler.GetHMAC_SHA1(data),
            "HMAC-SHA1 under a new random key per call, decoded as UTF-8.");

    /// <summary>
    /// 32 bits cut into fives need 7 symbols, the last with 2 real bits and 3 of padding. For
    /// example, 1 has the bytes 1, 0, 0, 0, so its symbols have the values 0, 4, 0, 0, 0, 0, 0.
    /// Decode also gives 0 for a text of the wrong length, so check the length where 0 is a valid
    /// number.
    /// </summary>
    public static readonly LuaStaticClass Base32 = new LuaStaticClass("Base32", typeof(Base32), "The 7-character code of 32-bit integers.")
        .Note("Encode takes a signed 32-bit integer (negative values too; a number outside -2147483648..2147483647 raises) and Decode gives it "
            + "back with its sign. The code spells the integer's four bytes, least significant byte first, as one string of bits cut into "
            + "five-bit symbols (each byte's high bits first; the last symbol is padded with zero bits), so it does not read as a number in base 32. Symbols are the digits 2-9 and the capital letters without L and O, in the build's order; "
            + "Decode is case-sensitive: a lower-case letter counts as the symbol of value 0.")
        .StaticMethod("Encode", (int value) => Security.Base32.Encode(value))
        .StaticMethod("Decode", (string str) => Security.Base32.Decode(str), "0 for a text of any length but 7.");

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        EncryptionHandler,
        Base32,
    ];
}
