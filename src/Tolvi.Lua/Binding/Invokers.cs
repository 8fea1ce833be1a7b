// Generated from tests/Tolvi.Lua.Tests/Generation/ArityTemplates.cs: edit the template, then run GeneratedCodeTests with TOLVI_REGENERATE=1.
using Tolvi.Lua.Marshal;

namespace Tolvi.Lua.Binding;

// Typed host functions of 0 to 6 arguments (5 with a result). An instance member's first argument is its object.

internal sealed class ActionInvoker(Action f) : LuaCallback
{
    /// <summary>
    /// Only this initializer uses the constructor parameter, so the delegate is held once, in a
    /// field that cannot be reassigned.
    /// </summary>
    private readonly Action _f = f;

    public override int Arity => 0;

    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        // Nothing is read from the stack, and an exception from the delegate passes straight up to
        // the dispatcher.
        _f();
        return 0;
    }

    /// <summary>
    /// There is nothing to compare, so this fits whatever the script passed, surplus arguments
    /// included; among overloads it matches any call.
    /// </summary>
    public override bool Fits(LuaEnvironment env, IntPtr l) => true;
}

/// <summary>
/// The argument type is fixed when the class is constructed, so values go through
/// LuaValue&lt;A1&gt; directly, without the object array and DynamicInvoke that HostDelegateCall
/// needs.
/// </summary>
internal sealed class ActionInvoker<A1>(Action<A1> f) : LuaCallback
{
    private readonly Action<A1> _f = f;

    public override int Arity => 1;

    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        // Stack slots count from ArgBase: the first argument is slot 1 normally, and slot 2 for a
        // static setter, where slot 1 holds the class table.
        A1 a1 = LuaValue<A1>.Read(env, l, ArgBase + 0);
        // For a method a1 is the object itself, so null is refused here before the delegate could
        // run on it. Elsewhere null is passed on as an ordinary argument. When A1 is a
        // non-nullable value type the test is never true.
        if (IsMethod && a1 is null) throw new LuaBindingException(env.BadSelfMessage(l, ArgBase, Name));
        _f(a1);
        // Zero tells Lua that no values were pushed, so the script's call yields nothing.
        return 0;
    }

    /// <summary>
    /// Tests the same slot that Invoke reads; the two must keep the same offset, or an overload
    /// could be chosen on one value and run with another.
    /// </summary>
    public override bool Fits(LuaEnvironment env, IntPtr l) => LuaValue<A1>.Fits(env, l, ArgBase + 0);
}

internal sealed class ActionInvoker<A1, A2>(Action<A1, A2> f) : LuaCallback
{
    private readonly Action<A1, A2> _f = f;

    /// <summary>
    /// Self is counted: an instance method with one script-visible parameter has arity 2.
    /// </summary>
    public override int Arity => 2;

    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        A1 a1 = LuaValue<A1>.Read(env, l, ArgBase + 0);
        A2 a2 = LuaValue<A2>.Read(env, l, ArgBase + 1);
        // The check comes after all the reads, so if reading a2 throws, that error is reported
        // instead of the bad-self message.
        if (IsMethod && a1 is null) throw new LuaBindingException(env.BadSelfMessage(l, ArgBase, Name));
        _f(a1, a2);
        return 0;
    }

    /// <summary>
    /// Stops at the first argument that does not suit, so later slots are not examined.
    /// </summary>
    public override bool Fits(LuaEnvironment env, IntPtr l) => LuaValue<A1>.Fits(env, l, ArgBase + 0) && LuaValue<A2>.Fits(env, l, ArgBase + 1);
}

internal sealed class ActionInvoker<A1, A2, A3>(Action<A1, A2, A3> f) : LuaCallback
{
    private readonly Action<A1, A2, A3> _f = f;

    public override int Arity => 3;

    /// <summary>
    /// All arguments are converted before the delegate is called, so a failed conversion leaves the
    /// host function unrun.
    /// </summary>
    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        A1 a1 = LuaValue<A1>.Read(env, l, ArgBase + 0);
        A2 a2 = LuaValue<A2>.Read(env, l, ArgBase + 1);
        A3 a3 = LuaValue<A3>.Read(env, l, ArgBase + 2);
        if (IsMethod && a1 is null) throw new LuaBindingException(env.BadSelfMessage(l, ArgBase, Name));
        _f(a1, a2, a3);
        return 0;
    }

    public override bool Fits(LuaEnvironment env, IntPtr l) => LuaValue<A1>.Fits(env, l, ArgBase + 0) && LuaValue<A2>.Fits(env, l, ArgBase + 1) && LuaValue<A3>.Fits(env, l, ArgBase + 2);
}

internal sealed class ActionInvoker<A1, A2, A3, A4>(Action<A1, A2, A3, A4> f) : LuaCallback
{
    private readonly Action<A1, A2, A3, A4> _f = f;

    /// <summary>
    /// For an instance method this is the object plus three arguments; for a static function, four
    /// arguments.
    /// </summary>
    public override int Arity => 4;

    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        A1 a1 = LuaValue<A1>.Read(env, l, ArgBase + 0);
        A2 a2 = LuaValue<A2>.Read(env, l, ArgBase + 1);
        A3 a3 = LuaValue<A3>.Read(env, l, ArgBase + 2);
        // The offset is one less than the argument's number: a4 is slot 4 when ArgBase is 1, and
        // slot 5 when it is 2.
        A4 a4 = LuaValue<A4>.Read(env, l, ArgBase + 3);
        if (IsMethod && a1 is null) throw new LuaBindingException(env.BadSelfMessage(l, ArgBase, Name));
        _f(a1, a2, a3, a4);
        return 0;
    }

    public override bool Fits(LuaEnvironment env, IntPtr l) => LuaValue<A1>.Fits(env, l, ArgBase + 0) && LuaValue<A2>.Fits(env, l, ArgBase + 1) && LuaValue<A3>.Fits(env, l, ArgBase + 2) && LuaValue<A4>.Fits(env, l, ArgBase + 3);
}

internal sealed class ActionInvoker<A1, A2, A3, A4, A5>(Action<A1, A2, A3, A4, A5> f) : LuaCallback
{
    private readonly Action<A1, A2, A3, A4, A5> _f = f;

    public override int Arity => 5;

    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        A1 a1 = LuaValue<A1>.Read(env, l, ArgBase + 0);
        A2 a2 = LuaValue<A2>.Read(env, l, ArgBase + 1);
        A3 a3 = LuaValue<A3>.Read(env, l, ArgBase + 2);
        A4 a4 = LuaValue<A4>.Read(env, l, ArgBase + 3);
        A5 a5 = LuaValue<A5>.Read(env, l, ArgBase + 4);
        // Only a1 is tested; a null in a2 to a5 reaches the delegate, which has to cope with it.
        if (IsMethod && a1 is null) throw new LuaBindingException(env.BadSelfMessage(l, ArgBase, Name));
        _f(a1, a2, a3, a4, a5);
        return 0;
    }

    public override bool Fits(LuaEnvironment env, IntPtr l) => LuaValue<A1>.Fits(env, l, ArgBase + 0) && LuaValue<A2>.Fits(env, l, ArgBase + 1) && LuaValue<A3>.Fits(env, l, ArgBase + 2) && LuaValue<A4>.Fits(env, l, ArgBase + 3) && LuaValue<A5>.Fits(env, l, ArgBase + 4);
}

/// <summary>
/// The widest form here: an instance member has room for its object and five further arguments.
/// </summary>
internal sealed class ActionInvoker<A1, A2, A3, A4, A5, A6>(Action<A1, A2, A3, A4, A5, A6> f) : LuaCallback
{
    private readonly Action<A1, A2, A3, A4, A5, A6> _f = f;

    public override int Arity => 6;

    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        A1 a1 = LuaValue<A1>.Read(env, l, ArgBase + 0);
        A2 a2 = LuaValue<A2>.Read(env, l, ArgBase + 1);
        A3 a3 = LuaValue<A3>.Read(env, l, ArgBase + 2);
        A4 a4 = LuaValue<A4>.Read(env, l, ArgBase + 3);
        A5 a5 = LuaValue<A5>.Read(env, l, ArgBase + 4);
        A6 a6 = LuaValue<A6>.Read(env, l, ArgBase + 5);
        if (IsMethod && a1 is null) throw new LuaBindingException(env.BadSelfMessage(l, ArgBase, Name));
        _f(a1, a2, a3, a4, a5, a6);
        return 0;
    }

    /// <summary>
    /// Every position must suit its own type, a1 to a6, so one mismatch rules this overload out.
    /// </summary>
    public override bool Fits(LuaEnvironment env, IntPtr l) => LuaValue<A1>.Fits(env, l, ArgBase + 0) && LuaValue<A2>.Fits(env, l, ArgBase + 1) && LuaValue<A3>.Fits(env, l, ArgBase + 2) && LuaValue<A4>.Fits(env, l, ArgBase + 3) && LuaValue<A5>.Fits(env, l, ArgBase + 4) && LuaValue<A6>.Fits(env, l, ArgBase + 5);
}

internal sealed class FuncInvoker<R>(Func<R> f) : LuaCallback
{
    private readonly Func<R> _f = f;

    public override int Arity => 0;

    /// <summary>
    /// Taken from the result type, since a value tuple becomes several Lua values; Invoke returns
    /// the same number, so the declared and the actual count agree.
    /// </summary>
    public override int Results => LuaValue<R>.ResultCount;

    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        // The delegate runs before Push is entered, so if it throws, no result has been pushed.
        LuaValue<R>.Push(env, l, _f());
        return LuaValue<R>.ResultCount;
    }

    public override bool Fits(LuaEnvironment env, IntPtr l) => true;
}

internal sealed class FuncInvoker<A1, R>(Func<A1, R> f) : LuaCallback
{
    private readonly Func<A1, R> _f = f;

    /// <summary>
    /// Counts arguments only; the result type R is not part of it.
    /// </summary>
    public override int Arity => 1;

    public override int Results => LuaValue<R>.ResultCount;

    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        A1 a1 = LuaValue<A1>.Read(env, l, ArgBase + 0);
        // Comes before the call and the push, so a missing object produces an error and no result.
        if (IsMethod && a1 is null) throw new LuaBindingException(env.BadSelfMessage(l, ArgBase, Name));
        // The arguments need not be removed first: Lua takes the returned number of values from
        // the top of the stack and ignores what lies beneath.
        LuaValue<R>.Push(env, l, _f(a1));
        return LuaValue<R>.ResultCount;
    }

    public override bool Fits(LuaEnvironment env, IntPtr l) => LuaValue<A1>.Fits(env, l, ArgBase + 0);
}

internal sealed class FuncInvoker<A1, A2, R>(Func<A1, A2, R> f) : LuaCallback
{
    private readonly Func<A1, A2, R> _f = f;

    public override int Arity => 2;

    public override int Results => LuaValue<R>.ResultCount;

    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        A1 a1 = LuaValue<A1>.Read(env, l, ArgBase + 0);
        A2 a2 = LuaValue<A2>.Read(env, l, ArgBase + 1);
        if (IsMethod && a1 is null) throw new LuaBindingException(env.BadSelfMessage(l, ArgBase, Name));
        LuaValue<R>.Push(env, l, _f(a1, a2));
        // Must equal what Push left on the stack: a function returning a two-value tuple returns 2
        // here, not 1.
        return LuaValue<R>.ResultCount;
    }

    /// <summary>
    /// Looks at arguments only, so overloads that differ just in their result type cannot be told
    /// apart by it.
    /// </summary>
    public override bool Fits(LuaEnvironment env, IntPtr l) => LuaValue<A1>.Fits(env, l, ArgBase + 0) && LuaValue<A2>.Fits(env, l, ArgBase + 1);
}

internal sealed class FuncInvoker<A1, A2, A3, R>(Func<A1, A2, A3, R> f) : LuaCallback
{
    private readonly Func<A1, A2, A3, R> _f = f;

    public override int Arity => 3;

    public override int Results => LuaValue<R>.ResultCount;

    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        A1 a1 = LuaValue<A1>.Read(env, l, ArgBase + 0);
        A2 a2 = LuaValue<A2>.Read(env, l, ArgBase + 1);
        A3 a3 = LuaValue<A3>.Read(env, l, ArgBase + 2);
        if (IsMethod && a1 is null) throw new LuaBindingException(env.BadSelfMessage(l, ArgBase, Name));
        // C# evaluates the delegate call as an argument of Push, so the host function's side
        // effects are complete before its result is converted; a failing conversion does not undo
        // them.
        LuaValue<R>.Push(env, l, _f(a1, a2, a3));
        return LuaValue<R>.ResultCount;
    }

    public override bool Fits(LuaEnvironment env, IntPtr l) => LuaValue<A1>.Fits(env, l, ArgBase + 0) && LuaValue<A2>.Fits(env, l, ArgBase + 1) && LuaValue<A3>.Fits(env, l, ArgBase + 2);
}

internal sealed class FuncInvoker<A1, A2, A3, A4, R>(Func<A1, A2, A3, A4, R> f) : LuaCallback
{
    private readonly Func<A1, A2, A3, A4, R> _f = f;

    public override int Arity => 4;

    public override int Results => LuaValue<R>.ResultCount;

    /// <summary>
    /// Same sequence as the shorter forms: read in order, check self, call, push. The env passed
    /// along is the one the values are read from and the result is pushed to.
    /// </summary>
    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        A1 a1 = LuaValue<A1>.Read(env, l, ArgBase + 0);
        A2 a2 = LuaValue<A2>.Read(env, l, ArgBase + 1);
        A3 a3 = LuaValue<A3>.Read(env, l, ArgBase + 2);
        A4 a4 = LuaValue<A4>.Read(env, l, ArgBase + 3);
        if (IsMethod && a1 is null) throw new LuaBindingException(env.BadSelfMessage(l, ArgBase, Name));
        LuaValue<R>.Push(env, l, _f(a1, a2, a3, a4));
        return LuaValue<R>.ResultCount;
    }

    public override bool Fits(LuaEnvironment env, IntPtr l) => LuaValue<A1>.Fits(env, l, ArgBase + 0) && LuaValue<A2>.Fits(env, l, ArgBase + 1) && LuaValue<A3>.Fits(env, l, ArgBase + 2) && LuaValue<A4>.Fits(env, l, ArgBase + 3);
}

internal sealed class FuncInvoker<A1, A2, A3, A4, A5, R>(Func<A1, A2, A3, A4, A5, R> f) : LuaCallback
{
    private readonly Func<A1, A2, A3, A4, A5, R> _f = f;

    /// <summary>
    /// The largest arity with a result, one less than for the void forms; self takes one of the
    /// five places for an instance member.
    /// </summary>
    public override int Arity => 5;

    public override int Results => LuaValue<R>.ResultCount;

    public override int Invoke(LuaEnvironment env, IntPtr l)
    {
        A1 a1 = LuaValue<A1>.Read(env, l, ArgBase + 0);
        A2 a2 = LuaValue<A2>.Read(env, l, ArgBase + 1);
        A3 a3 = LuaValue<A3>.Read(env, l, ArgBase + 2);
        A4 a4 = LuaValue<A4>.Read(env, l, ArgBase + 3);
        // With ArgBase 1 this is slot 5, the last one read; with ArgBase 2 it is slot 6.
        A5 a5 = LuaValue<A5>.Read(env, l, ArgBase + 4);
        if (IsMethod && a1 is null) throw new LuaBindingException(env.BadSelfMessage(l, ArgBase, Name));
        LuaValue<R>.Push(env, l, _f(a1, a2, a3, a4, a5));
        return LuaValue<R>.ResultCount;
    }

    /// <summary>
    /// Must list the same types at the same offsets as the reads in Invoke, so a change to one has
    /// to be made in both.
    /// </summary>
    public override bool Fits(LuaEnvironment env, IntPtr l) => LuaValue<A1>.Fits(env, l, ArgBase + 0) && LuaValue<A2>.Fits(env, l, ArgBase + 1) && LuaValue<A3>.Fits(env, l, ArgBase + 2) && LuaValue<A4>.Fits(env, l, ArgBase + 3) && LuaValue<A5>.Fits(env, l, ArgBase + 4);
}
