using System.Text.Json.Serialization;

namespace Tolvi.Platform.Purchase;

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(List<BillingProduct>))]
[JsonSerializable(typeof(List<UnfinishedPurchase>))]
[JsonSerializable(typeof(BillingReceipt))]
[JsonSerializable(typeof(PurchaseRequest))]
internal sealed partial class BillingSimulatorJson : JsonSerializerContext;
