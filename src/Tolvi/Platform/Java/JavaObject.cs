namespace Tolvi.Platform.Java;

/// <summary>
/// A Java object handed out by a stand-in (the current activity, a service's client). Its instance
/// methods are reached by name, as the Java bridge reaches them on a phone; one it lacks fails as a
/// missing Java method would.
/// </summary>
public class JavaObject(string className)
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);

    public string ClassName { get; } = className;

    public void Call(string method, params object?[] args)
    {
        if (!_methods.TryGetValue(method, out var body))
            throw new JavaException($"NoSuchMethodError: {ClassName}.{method}");
        try
        {
            body(args);
        }
        catch (Exception e) when (e is not JavaException)
        {
            throw new JavaException($"{ClassName}.{method} failed: {e.Message}", e);
        }
    }

    protected void Method(string name, Func<object?[], object?> body) => _methods[name] = body;
}
