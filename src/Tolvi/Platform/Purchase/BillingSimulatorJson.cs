using System.Text.Json.Serialization;

namespace Tolvi.Platform.Purchase;

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(List<BillingProduct>))]
[JsonSerializable(typeof(List<UnfinishedPurchase>))]
[JsonSerializable(typeof(BillingReceipt))]
internal sealed partial class BillingSimulatorJson : JsonSerializerContext;
