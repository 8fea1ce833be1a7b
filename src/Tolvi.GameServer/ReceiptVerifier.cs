using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tolvi.GameServer;

/// <summary>
/// Checks a purchase receipt: its text must carry an RSA-SHA256 (PKCS #1 v1.5) signature by the
/// billing service's public key. The key file is read at each check, since the billing simulator
/// publishes it on its first purchase, possibly after the server started. A receipt names the
/// account that bought it ("accountId", as the game passed it with the purchase); receipts of
/// earlier versions name none.
/// </summary>
public sealed class ReceiptVerifier(string publicKeyPath)
{
    /// <summary>The order, product and buyer (null: not named) of a correctly signed receipt.</summary>
    public (string OrderId, string ProductId, string? AccountId) Verify(string data, string signature)
    {
        if (!File.Exists(publicKeyPath))
            throw new GameRequestException(503, "the billing service's public key is not available yet");
        using var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(File.ReadAllText(publicKeyPath));
        }
        catch (ArgumentException e)
        {
            throw new GameRequestException(503, $"the billing service's public key cannot be read: {e.Message}");
        }
        byte[] signatureBytes;
        try
        {
            signatureBytes = Convert.FromBase64String(signature);
        }
        catch (FormatException)
        {
            throw new GameRequestException(400, "the receipt's signature is not Base64");
        }
        if (!rsa.VerifyData(Encoding.UTF8.GetBytes(data), signatureBytes, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
            throw new GameRequestException(400, "the receipt's signature does not match");
        try
        {
            using var receipt = JsonDocument.Parse(data);
            var root = receipt.RootElement;
            return (Text(root, "orderId"), Text(root, "productId"), root.ValueKind == JsonValueKind.Object && root.TryGetProperty("accountId", out _) ? Text(root, "accountId") : null);
        }
        catch (JsonException)
        {
            throw new GameRequestException(400, "the receipt is not JSON");
        }
    }

    private static string Text(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= 200 } s
            ? s
            : throw new GameRequestException(400, $"the receipt has no \"{name}\"");
}
