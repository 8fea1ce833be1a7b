/*
 * Keeps its state in plain members that tests can set from either side and read back from the
 * other. Constructing a widget advances the static Created counter, which the whole process
 * shares, so tests should compare Ids with each other or with the object, not with fixed numbers.
 */
namespace Tolvi.Lua.Tests.Fixtures;

/// <summary>A host class with one of every kind of member scripts may reach.</summary>
public class Widget(string name)
{
    public static int Created { get; set; }

    public static int Limit => 100;

    public string Name { get; set; } = name;

    /// <summary>
    /// The counter is raised first and then read: with Created at 4, the next widget gets Id 5.
    /// </summary>
    public int Id { get; } = ++Created;

    public float X;

    public float Y;

    public bool Destroyed { get; set; }

    public Widget? Child { get; set; }

    public Color Tint { get; set; } = Color.Red;

    public Action? OnTick { get; set; }

    public Func<int, int>? Transform { get; set; }

    public event Action<Widget, string>? Clicked;

    public Dictionary<string, object?> Values { get; } = [];

    public Dictionary<string, string> Headers { get; set; } = new() { ["Accept"] = "text/plain" };

    public int? Budget { get; set; }

    public byte Level { get; set; }

    public string Secret() => "not for scripts";

    public void Move(float dx) => X += dx;

    public void Move(float dx, float dy)
    {
        X += dx;
        Y += dy;
    }

    /// <summary>
    /// Only the exact text "left" subtracts 1; other text, "up" or null included, adds 1.
    /// </summary>
    public void Move(string direction) => X += direction == "left" ? -1 : 1;

    public void SetValueForName<T>(string name, T value) => Values[name] = value;

    public void Click(string how) => Clicked?.Invoke(this, how);

    /// <summary>
    /// The event is null while it has no handlers, hence the fallback to 0; Click then does
    /// nothing.
    /// </summary>
    public int HandlerCount => Clicked?.GetInvocationList().Length ?? 0;

    public void Fail() => throw new InvalidOperationException("widget broke");

    public static Widget Create(string name) => new(name);
}
