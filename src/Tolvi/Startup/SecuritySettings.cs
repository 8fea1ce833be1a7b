using Tolvi.Content.Format.Settings;
using Tolvi.Database;
using Tolvi.Security;

namespace Tolvi.Startup;

/// <summary>Hands the build's keys and cipher tables to the security layer and the database, which know nothing of the settings file.</summary>
public static class SecuritySettings
{
    /// <summary>The content key: 61 printable ASCII characters; also the database key.</summary>
    public const string ContentKey = "Content.Key";

    /// <summary>The key of the text cipher: eight ASCII digits.</summary>
    public const string DesKey = "Security.DesKey";

    /// <summary>The block cipher's 8 × 64 S-box entries; the standard table when absent.</summary>
    public const string DesSBox = "Security.DesSBox";

    /// <summary>The order of the 32 Base32 symbols.</summary>
    public const string Base32Alphabet = "Security.Base32Alphabet";

    /// <summary>Configures every cipher from <paramref name="settings"/>; call once at start, before any content is read.</summary>
    public static void Apply(BuildSettings settings)
    {
        var contentKey = settings.GetString(ContentKey);
        Crypt.Configure(contentKey);
        SQLiteDatabase.Password = contentKey;
        EncryptionHandler.Configure(settings.GetString(DesKey));
        DesEncryption.SetSBoxTable(settings.Contains(DesSBox) ? settings.GetIntArray(DesSBox) : DesEncryption.StandardSBoxTable);
        Base32.Configure(settings.GetString(Base32Alphabet));
    }
}
