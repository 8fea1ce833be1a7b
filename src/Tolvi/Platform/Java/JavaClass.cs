namespace Tolvi.Platform.Java;

/// <summary>
/// Desktop stand-in of one class of the application's Java layer: static methods and fields reached
/// by name, as the Java bridge reaches them on a phone.
/// </summary>
public abstract class JavaClass(string name)
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    /// <summary>Calls the static method <paramref name="method"/> and converts its result.</summary>
    public T CallStatic<T>(string method, params object?[] args)
    {
        var result = Invoke(method, args);
        return result is T typed ? typed : throw new JavaException($"{Name}.{method} returned {result?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    public void CallStatic(string method, params object?[] args) => Invoke(method, args);

    public object? GetStatic(string field) =>
        _fields.TryGetValue(field, out var read) ? read() : throw new JavaException($"NoSuchFieldError: {Name}.{field}");

    protected void Method(string name, Func<object?[], object?> body) => _methods[name] = body;

    protected void Field(string name, Func<object?> read) => _fields[name] = read;

    private object? Invoke(string method, object?[] args)
    {
        if (!_methods.TryGetValue(method, out var body))
            throw new JavaException($"NoSuchMethodError: {Name}.{method}");
        try
        {
            return body(args);
        }
        catch (Exception e) when (e is not JavaException)
        {
            throw new JavaException($"{Name}.{method} failed: {e.Message}", e);
        }
    }
}
