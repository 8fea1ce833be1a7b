/*
 * Walks a pattern and a subject with two indexes and backtracks by recursion: Search tries one
 * start after another, and Match consumes items in a loop, handing over to a helper wherever a
 * capture or repetition needs a second try. Those helpers call Match for the rest of the pattern,
 * so a result of 0 or more is the end of the whole match and -1 sends the caller to its next
 * alternative. Level and the two capture arrays are shared by the whole recursion and undone on
 * failure. Read the captures after a successful Search and before the next one.
 */
using Tolvi.Lua.Binding;

namespace Tolvi.Lua.Patterns;

/// <summary>
/// Lua's pattern matching over bytes, with the standard library's results and messages, that looks
/// at the clock as it goes: a backtracking pattern can take the standard matcher minutes, inside one
/// C call that no time limit reaches.
/// </summary>
internal ref struct LuaPatternMatcher
{
    public const int MaxCaptures = 32;
    /// <summary>
    /// Marks a capture whose ')' has not been reached. It can outlive a successful match: "(a"
    /// matches "a" and leaves capture 0 with this length.
    /// </summary>
    public const int CapUnfinished = -1;
    public const int CapPosition = -2;
    /// <summary>
    /// Bounds nested Match calls, and so stack use. Captures and repetitions nest; plain single
    /// items only loop.
    /// </summary>
    private const int MaxDepth = 200;
    private const int StepsBetweenClockLooks = 1 << 14;

    private readonly ReadOnlySpan<byte> _s;
    private readonly ReadOnlySpan<byte> _p;
    private readonly Action _checkTime;
    /// <summary>
    /// 0-based starts; the same index in _capLength holds the length or a negative marker. Entries
    /// at Level and above are leftovers.
    /// </summary>
    private readonly int[] _capStart;
    private readonly int[] _capLength;
    private int _depth;
    /// <summary>
    /// Carries over from one start to the next, so many short attempts still add up to a clock
    /// look.
    /// </summary>
    private int _steps;

    public LuaPatternMatcher(ReadOnlySpan<byte> subject, ReadOnlySpan<byte> pattern, Action checkTime)
    {
        _s = subject;
        _p = pattern;
        _checkTime = checkTime;
        _capStart = new int[MaxCaptures];
        _capLength = new int[MaxCaptures];
    }

    /// <summary>Captures of the last successful match.</summary>
    public int Level { get; private set; }

    public readonly int CaptureStart(int i) => _capStart[i];

    public readonly int CaptureLength(int i) => _capLength[i];

    /// <summary>
    /// The first match at or after <paramref name="from"/> (0-based) whose end is not
    /// <paramref name="lastEnd"/>; only at <paramref name="from"/> when <paramref name="anchored"/>.
    /// Returns the start and end (exclusive), or start -1.
    /// </summary>
    public (int Start, int End) Search(int from, bool anchored, int lastEnd, int patternStart)
    {
        // The start may equal the subject's length, so that an empty match at the very end is
        // found.
        for (int start = from; start <= _s.Length; start++)
        {
            // A match rejected for its lastEnd keeps its captures, so they must be dropped before
            // the next start.
            Level = 0;
            _depth = MaxDepth;
            int end = Match(start, patternStart);
            // Refuses an empty match right behind the previous one: with "%a*" on "abc", a search
            // from 3 with lastEnd 3 finds only the empty match ending at 3 and fails. A negative
            // lastEnd rejects nothing.
            if (end >= 0 && end != lastEnd) return (start, end);
            if (anchored) break;
            Step();
        }
        return (-1, -1);
    }

    /// <summary>A search for the pattern's bytes as they are, with no special characters.</summary>
    public (int Start, int End) SearchPlain(int from)
    {
        if (_p.Length == 0) return (from, from);
        for (int start = from; start + _p.Length <= _s.Length; start++)
        {
            int i = 0;
            while (i < _p.Length && _s[start + i] == _p[i])
            {
                i++;
                Step();
            }
            if (i == _p.Length) return (start, start + i);
            Step();
        }
        return (-1, -1);
    }

    private void Step() => Steps(1);

    /// <summary>
    /// Time runs out only by _checkTime throwing; if it returns, matching goes on with a fresh
    /// count.
    /// </summary>
    private void Steps(int count)
    {
        _steps += count;
        if (_steps < StepsBetweenClockLooks) return;
        _steps = 0;
        _checkTime();
    }

    private int Match(int s, int p)
    {
        // Allows 200 calls to be active at once; the next one throws. Search refills the budget
        // for each start.
        if (_depth-- == 0) throw new LuaBindingException("pattern too complex");
        try
        {
            while (true)
            {
                Step();
                if (p == _p.Length) return s;
                switch (_p[p])
                {
                    case (byte)'(':
                        return p + 1 < _p.Length && _p[p + 1] == ')'
                            ? StartCapture(s, p + 2, CapPosition)
                            : StartCapture(s, p + 1, CapUnfinished);
                    case (byte)')':
                        return EndCapture(s, p + 1);
                    // Only a final '$' is an anchor; elsewhere it falls through to the single-item
                    // code and matches itself.
                    case (byte)'$' when p + 1 == _p.Length:
                        return s == _s.Length ? s : -1;
                    case (byte)'%' when p + 1 < _p.Length && _p[p + 1] == 'b':
                        s = MatchBalance(s, p + 2);
                        if (s < 0) return -1;
                        p += 4;
                        continue;
                    case (byte)'%' when p + 1 < _p.Length && _p[p + 1] == 'f':
                    {
                        p += 2;
                        if (p >= _p.Length || _p[p] != '[') throw new LuaBindingException("missing '[' after '%f' in pattern");
                        int ep = ClassEnd(p);
                        // Zero stands in for the byte beyond either edge, so "%f[%w]" matches
                        // before the first letter of "abc" and "%f[^%w]" after its last. The
                        // frontier consumes nothing: s stays.
                        int previous = s == 0 ? 0 : _s[s - 1];
                        int current = s < _s.Length ? _s[s] : 0;
                        if (MatchBracketClass(previous, p, ep - 1) || !MatchBracketClass(current, p, ep - 1)) return -1;
                        p = ep;
                        continue;
                    }
                    case (byte)'%' when p + 1 < _p.Length && _p[p + 1] is >= (byte)'0' and <= (byte)'9':
                        s = MatchCapture(s, _p[p + 1]);
                        if (s < 0) return -1;
                        p += 2;
                        continue;
                }
                int end = ClassEnd(p);
                byte quantifier = end < _p.Length ? _p[end] : (byte)0;
                if (!SingleMatch(s, p, end))
                {
                    // These three accept zero repetitions, so the item is skipped; '+' or no
                    // quantifier fails here.
                    if (quantifier is (byte)'*' or (byte)'?' or (byte)'-')
                    {
                        p = end + 1;
                        continue;
                    }
                    return -1;
                }
                switch (quantifier)
                {
                    case (byte)'?':
                        // Tries with the item first, and goes on without it only if the rest then
                        // fails.
                        int r = Match(s + 1, end + 1);
                        if (r >= 0) return r;
                        p = end + 1;
                        continue;
                    // The first repetition has already matched, so only the further ones are left
                    // to expand.
                    case (byte)'+': return MaxExpand(s + 1, p, end);
                    case (byte)'*': return MaxExpand(s, p, end);
                    case (byte)'-': return MinExpand(s, p, end);
                    default:
                        s++;
                        p = end;
                        continue;
                }
            }
        }
        finally
        {
            // Gives the level back on return, so the limit measures nesting and not the total
            // number of calls.
            _depth++;
        }
    }

    /// <summary>
    /// Takes as many repetitions as possible, then gives back one at a time until the rest fits.
    /// For "a*ab" on "aab" it counts 2, fails at index 2, then matches the rest from index 1 and
    /// returns 3.
    /// </summary>
    private int MaxExpand(int s, int p, int ep)
    {
        int i = 0;
        while (SingleMatch(s + i, p, ep))
        {
            i++;
            Step();
        }
        for (; i >= 0; i--)
        {
            int r = Match(s + i, ep + 1);
            if (r >= 0) return r;
        }
        return -1;
    }

    /// <summary>
    /// Tries the rest before taking each further repetition, so the shortest fit wins: "a-b" on
    /// "aab" tries indexes 0, 1 and 2. Match counts the steps.
    /// </summary>
    private int MinExpand(int s, int p, int ep)
    {
        while (true)
        {
            int r = Match(s, ep + 1);
            if (r >= 0) return r;
            if (!SingleMatch(s, p, ep)) return -1;
            s++;
        }
    }

    /// <summary>
    /// The slot is filled before the rest is matched, because a later ')' or back reference reads
    /// it; failure pops it again.
    /// </summary>
    private int StartCapture(int s, int p, int what)
    {
        if (Level >= MaxCaptures) throw new LuaBindingException("too many captures");
        _capStart[Level] = s;
        _capLength[Level] = what;
        Level++;
        int r = Match(s, p);
        if (r < 0) Level--;
        return r;
    }

    private int EndCapture(int s, int p)
    {
        int l = CaptureToClose();
        _capLength[l] = s - _capStart[l];
        int r = Match(s, p);
        // Reopens the capture so another attempt can close it elsewhere: "(a*)ab" on "aab" closes
        // it first at length 2, then at 1.
        if (r < 0) _capLength[l] = CapUnfinished;
        return r;
    }

    private readonly int CaptureToClose()
    {
        // Searches from the newest down, so a ')' closes the innermost open capture; position
        // captures are passed over.
        for (int level = Level - 1; level >= 0; level--)
            if (_capLength[level] == CapUnfinished) return level;
        throw new LuaBindingException("invalid pattern capture");
    }

    /// <summary>
    /// Here p is the index of the two delimiters. "%b()" on "(a(b)c)" goes through depths 1, 2, 1,
    /// 0 and returns 7.
    /// </summary>
    private int MatchBalance(int s, int p)
    {
        if (p + 1 >= _p.Length) throw new LuaBindingException("malformed pattern (missing arguments to '%b')");
        if (s >= _s.Length || _s[s] != _p[p]) return -1;
        byte open = _p[p], close = _p[p + 1];
        int depth = 1;
        while (++s < _s.Length)
        {
            Step();
            byte c = _s[s];
            // The closing byte is tested first, so with equal delimiters the next occurrence ends
            // the match instead of nesting.
            if (c == close)
            {
                if (--depth == 0) return s + 1;
            }
            else if (c == open)
            {
                depth++;
            }
        }
        return -1;
    }

    private int MatchCapture(int s, byte digit)
    {
        int l = digit - '1';
        if (l < 0 || l >= Level || _capLength[l] == CapUnfinished)
            throw new LuaBindingException($"invalid capture index %{l + 1}");
        int length = _capLength[l];
        // A position capture has a negative length and no text to compare, so a reference to it
        // fails to match.
        if (length < 0 || _s.Length - s < length) return -1;
        // The comparison below cannot look at the clock, so its bytes are charged beforehand.
        Steps(length);
        return _s.Slice(_capStart[l], length).SequenceEqual(_s.Slice(s, length)) ? s + length : -1;
    }

    /// <summary>
    /// Returns the index after one item, without its quantifier, and throws on a malformed one,
    /// which lets SingleMatch read the item unchecked. Needs p inside the pattern.
    /// </summary>
    private readonly int ClassEnd(int p)
    {
        byte c = _p[p++];
        if (c == '%')
        {
            if (p >= _p.Length) throw new LuaBindingException("malformed pattern (ends with '%')");
            return p + 1;
        }
        if (c != '[') return p;
        if (p < _p.Length && _p[p] == '^') p++;
        // The first member is consumed before ']' is looked for, so "[]a]" is a set of ']' and
        // 'a'. Running off the end repeats the loop, which then throws.
        do
        {
            if (p >= _p.Length) throw new LuaBindingException("malformed pattern (missing ']')");
            if (_p[p++] == '%' && p < _p.Length) p++;
        }
        while (p >= _p.Length || _p[p] != ']');
        return p + 1;
    }

    private readonly bool SingleMatch(int s, int p, int ep)
    {
        if (s >= _s.Length) return false;
        byte c = _s[s];
        return _p[p] switch
        {
            (byte)'.' => true,
            (byte)'%' => MatchClass(c, _p[p + 1]),
            (byte)'[' => MatchBracketClass(c, p, ep - 1),
            _ => _p[p] == c,
        };
    }

    /// <summary>
    /// Here p is at '[' and ec at the closing ']'. The byte comes as an int, as the frontier test
    /// also passes 0 for an edge.
    /// </summary>
    private readonly bool MatchBracketClass(int c, int p, int ec)
    {
        bool sig = true;
        if (_p[p + 1] == '^')
        {
            sig = false;
            p++;
        }
        while (++p < ec)
        {
            if (_p[p] == '%')
            {
                p++;
                if (MatchClass(c, _p[p])) return sig;
            }
            else if (_p[p + 1] == '-' && p + 2 < ec)
            {
                p += 2;
                if (_p[p - 2] <= c && c <= _p[p]) return sig;
            }
            else if (_p[p] == c)
            {
                return sig;
            }
        }
        return !sig;
    }

    /// <summary>The C locale's character classes, as the standard library sees bytes.</summary>
    public static bool MatchClass(int c, int cl)
    {
        bool result;
        // Folds capitals onto small letters to share the cases; a capital's result is inverted at
        // the end. Other characters, such as the '.' of "%.", reach the default and match only
        // themselves.
        switch (cl | 0x20)
        {
            case 'a': result = IsAlpha(c); break;
            case 'c': result = c < 32 || c == 127; break;
            case 'd': result = c is >= '0' and <= '9'; break;
            case 'g': result = c is > 32 and < 127; break;
            case 'l': result = c is >= 'a' and <= 'z'; break;
            case 'p': result = c is > 32 and < 127 && !IsAlpha(c) && c is not (>= '0' and <= '9'); break;
            case 's': result = c == ' ' || c is >= '\t' and <= '\r'; break;
            case 'u': result = c is >= 'A' and <= 'Z'; break;
            case 'w': result = IsAlpha(c) || c is >= '0' and <= '9'; break;
            case 'x': result = c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F'; break;
            default: return cl == c;
        }
        return cl is >= 'A' and <= 'Z' ? !result : result;
    }

    /// <summary>
    /// ASCII only: bytes from 128 up are not letters, so "%A" matches them.
    /// </summary>
    private static bool IsAlpha(int c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
}
