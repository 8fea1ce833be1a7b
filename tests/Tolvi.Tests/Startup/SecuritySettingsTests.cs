/*
 * Applies the current build settings to the ciphers and compares the static key, alphabet and
 * password members with the settings themselves, so no key is repeated here; for Crypt it checks
 * only that it is configured.
 */
using Tolvi.Content.Format.Settings;
using Tolvi.Database;
using Tolvi.Security;
using Tolvi.Startup;

namespace Tolvi.Tests.Startup;

public class SecuritySettingsTests
{
    [Fact]
    public void The_shipped_settings_configure_every_cipher_with_the_standard_sbox_table()
    {
        var settings = BuildSettings.Current;
        SecuritySettings.Apply(settings);
        Assert.Equal(DesEncryption.StandardSBoxTable, settings.GetIntArray(SecuritySettings.DesSBox));
        Assert.Equal(settings.GetString(SecuritySettings.ContentKey), SQLiteDatabase.Password);
        Assert.True(Crypt.IsConfigured);
        Assert.Equal(settings.GetString(SecuritySettings.DesKey), EncryptionHandler.DES_KEY);
        Assert.Equal(settings.GetString(SecuritySettings.Base32Alphabet), Base32.ALPHABET_MAP);
    }
}
