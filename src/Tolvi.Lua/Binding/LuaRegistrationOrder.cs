namespace Tolvi.Lua.Binding;

/// <summary>
/// Puts classes in an order an environment can register them in: each after the class it inherits
/// and the class it extends, otherwise as given. Binding modules can then be listed in any order.
/// </summary>
public static class LuaRegistrationOrder
{
    /// <summary>The classes in registration order; an unlisted base or extended class, a cycle, or two classes claiming one host type throw.</summary>
    public static IReadOnlyList<LuaClass> Of(IEnumerable<LuaClass> classes)
    {
        List<LuaClass> given = [.. classes.Distinct()];
        var listed = given.ToHashSet();
        foreach (var group in given.Where(c => c.ExtendedClass is null).GroupBy(c => c.HostType).Where(g => g.Count() > 1))
            throw new ArgumentException($"{string.Join(" and ", group.Select(c => c.Name))} both register {group.Key.Name}: mark all but one with Extends");
        var ordered = new List<LuaClass>(given.Count);
        var placed = new HashSet<LuaClass>();
        var visiting = new HashSet<LuaClass>();
        foreach (var c in given)
            Place(c);
        return ordered;

        void Place(LuaClass c)
        {
            if (placed.Contains(c))
                return;
            if (!visiting.Add(c))
                throw new ArgumentException($"{c.Name} inherits or extends itself through other classes");
            foreach (var needed in new[] { c.BaseClass, c.ExtendedClass }.OfType<LuaClass>())
            {
                if (!listed.Contains(needed))
                    throw new ArgumentException($"{c.Name} needs {needed.Name}, which no module lists");
                Place(needed);
            }
            visiting.Remove(c);
            placed.Add(c);
            ordered.Add(c);
        }
    }
}
