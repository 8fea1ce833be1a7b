namespace Tolvi.Platform.Attribution;

/// <summary>An event for the attribution SDK: its token and the callback parameters in the order added.</summary>
public sealed class AttributionEvent(string token)
{
    private readonly List<KeyValuePair<string, string>> _callbackParameters = [];

    public string Token { get; } = token;

    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => _callbackParameters;

    public void AddCallbackParameter(string key, string value) => _callbackParameters.Add(new(key, value));
}
