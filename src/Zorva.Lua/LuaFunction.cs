/*
 * Runs a referenced Lua function on its environment's stack, using the stack height on entry (top)
 * as the fixed point of each call. Begin checks the handle and its thread, reserves room, then
 * puts the message handler at top + 1 and the function at top + 2. The callers push the arguments
 * above those, in order, and hand over to CallPrepared. Kept results take the function's place, so
 * they are read from top + 2 upwards. A path that stops early has to bring the stack back to top,
 * because the environment's other handles work on the same stack.
 */
using Zorva.Lua.Interop;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua;

/// <summary>
/// A Lua function held by .NET. Every call is protected: it returns success, or the Lua message
/// and traceback; nothing is thrown. Calls with up to three arguments of the common types
/// (numbers, booleans, strings) and one such result allocate nothing on success.
/// </summary>
public sealed class LuaFunction : LuaHandle
{
    internal LuaFunction(LuaEnvironment env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>
    /// Built once and shared, since the text never varies; returning it needs no stack reset when
    /// Begin refuses, because Begin checks for room before it pushes anything.
    /// </summary>
    private static readonly LuaResult StackFull = LuaResult.Failure("Lua stack overflow: no room for the call's arguments");

    /// <summary>Why <see cref="Begin"/> refused: the handle, its thread, or a full Lua stack.</summary>
    private LuaResult Dead => TryEnter(out _, out _) ? StackFull : Refusal;

    public LuaResult Call()
    {
        if (!Begin(out var e, out var l, out var top))
        {
            return Dead;
        }

        return e.CallPrepared(l, top, 0, 0);
    }

    public LuaResult Call<T1>(T1 a1)
    {
        if (!Begin(out var e, out var l, out var top))
        {
            return Dead;
        }

        // Converting an argument can throw after the handler, the function and perhaps earlier
        // arguments are on the stack. Abort drops them all and turns the exception into a failed
        // result.
        try
        {
            LuaMarshal.Push(e, l, a1);
        }
        catch (Exception ex)
        {
            return Abort(l, top, ex);
        }

        return e.CallPrepared(l, top, 1, 0);
    }

    public LuaResult Call<T1, T2>(T1 a1, T2 a2)
    {
        if (!Begin(out var e, out var l, out var top))
        {
            return Dead;
        }

        try
        {
            LuaMarshal.Push(e, l, a1);
            LuaMarshal.Push(e, l, a2);
        }
        catch (Exception ex)
        {
            return Abort(l, top, ex);
        }

        return e.CallPrepared(l, top, 2, 0);
    }

    public LuaResult Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(out var e, out var l, out var top))
        {
            return Dead;
        }

        try
        {
            LuaMarshal.Push(e, l, a1);
            LuaMarshal.Push(e, l, a2);
            LuaMarshal.Push(e, l, a3);
        }
        catch (Exception ex)
        {
            return Abort(l, top, ex);
        }

        return e.CallPrepared(l, top, 3, 0);
    }

    public LuaResult Call<TResult>(out TResult result)
    {
        result = default!;
        if (!Begin(out var e, out var l, out var top))
        {
            return Dead;
        }

        // keepResults leaves the single result on the stack for TakeResult, which gets top to
        // locate it. A failed call is returned as it stands, with result still at its default.
        var r = e.CallPrepared(l, top, 0, 1, keepResults: true);
        return r.Success ? e.TakeResult(l, top, out result) : r;
    }

    public LuaResult Call<T1, TResult>(T1 a1, out TResult result)
    {
        result = default!;
        if (!Begin(out var e, out var l, out var top))
        {
            return Dead;
        }

        try
        {
            LuaMarshal.Push(e, l, a1);
        }
        catch (Exception ex)
        {
            return Abort(l, top, ex);
        }

        var r = e.CallPrepared(l, top, 1, 1, keepResults: true);
        return r.Success ? e.TakeResult(l, top, out result) : r;
    }

    public LuaResult Call<T1, T2, TResult>(T1 a1, T2 a2, out TResult result)
    {
        result = default!;
        if (!Begin(out var e, out var l, out var top))
        {
            return Dead;
        }

        try
        {
            LuaMarshal.Push(e, l, a1);
            LuaMarshal.Push(e, l, a2);
        }
        catch (Exception ex)
        {
            return Abort(l, top, ex);
        }

        var r = e.CallPrepared(l, top, 2, 1, keepResults: true);
        return r.Success ? e.TakeResult(l, top, out result) : r;
    }

    public LuaResult Call<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3, out TResult result)
    {
        result = default!;
        if (!Begin(out var e, out var l, out var top))
        {
            return Dead;
        }

        try
        {
            LuaMarshal.Push(e, l, a1);
            LuaMarshal.Push(e, l, a2);
            LuaMarshal.Push(e, l, a3);
        }
        catch (Exception ex)
        {
            return Abort(l, top, ex);
        }

        var r = e.CallPrepared(l, top, 3, 1, keepResults: true);
        return r.Success ? e.TakeResult(l, top, out result) : r;
    }

    /// <summary>Any number of arguments and results, as .NET objects (tables and functions among
    /// the results come back as handles that the caller owns).</summary>
    public LuaResult CallMany(ReadOnlySpan<object?> args, out object?[] results)
    {
        // Set before anything can fail, so a refused or failed call hands back an empty array and
        // not null.
        results = [];
        if (!Begin(out var e, out var l, out var top, args.Length))
        {
            return Dead;
        }

        try
        {
            foreach (var a in args)
            {
                LuaMarshal.Push(e, l, a);
            }
        }
        catch (Exception ex)
        {
            return Abort(l, top, ex);
        }

        var r = e.CallPrepared(l, top, args.Length, MultRet, keepResults: true);
        if (!r.Success)
        {
            return r;
        }

        try
        {
            // Only the handler lies between top and the results, hence the extra 1. With top = 4
            // the handler is at 5; three results sit at 6, 7 and 8, so lua_gettop gives 8 and n =
            // 8 - 4 - 1 = 3.
            var n = lua_gettop(l) - top - 1;
            // A call returning many values may have used up the reserved room, and converting a
            // value can need slots of its own. The early return still passes through the finally
            // block.
            if (lua_checkstack(l, 2) == 0)
            {
                return StackFull;
            }

            results = new object?[n];
            for (var i = 0; i < n; i++)
            {
                results[i] = LuaMarshal.ToObject(e, l, top + 2 + i);
            }
        }
        finally
        {
            lua_settop(l, top);
        }

        return r;
    }

    /// <summary>Calls and throws <see cref="LuaScriptException"/> on a Lua error: the form used by
    /// delegates made from Lua functions.</summary>
    public object? Invoke(object?[] args, Type? resultType = null)
    {
        if (!Begin(out var e, out var l, out var top, args.Length))
        {
            throw new LuaScriptException(Dead.Message!);
        }

        try
        {
            foreach (var a in args)
            {
                LuaMarshal.Push(e, l, a);
            }
        }
        catch
        {
            // Unlike the Call overloads, this lets the conversion exception reach the caller
            // unchanged, once the half-built call is off the stack.
            lua_settop(l, top);
            throw;
        }

        // A null or void result type asks Lua for zero results, so there is nothing to read or
        // clean up after a successful call.
        var wantResult = resultType is not null && resultType != typeof(void);
        var r = e.CallPrepared(l, top, args.Length, wantResult ? 1 : 0, keepResults: wantResult);
        r.ThrowIfFailed();
        if (!wantResult)
        {
            return null;
        }

        try
        {
            // A nil result cannot be unboxed to a value type by the caller, so an instance with
            // default contents stands in: nil for int gives 0, and for int? gives null. Reference
            // types go through ReadAs even when the result is nil.
            return lua_type(l, top + 2) is TNil or TNone && resultType!.IsValueType
                ? Activator.CreateInstance(resultType)
                : LuaMarshal.ReadAs(e, l, top + 2, resultType!);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>
    /// Prepares the stack for one call. On false nothing has been pushed, so callers just report
    /// the refusal; on true they must either reach CallPrepared or reset to top. The default extra
    /// of 3 covers the largest fixed overload: 3 + 6 = 9 slots, of which the handler, function and
    /// arguments take 5, leaving 4 for the work of pushing. Callers with a variable argument count
    /// must pass it.
    /// </summary>
    private bool Begin(out LuaEnvironment e, out IntPtr l, out int top, int extra = 3)
    {
        if (!TryEnter(out e, out l))
        {
            top = 0;
            return false;
        }

        top = lua_gettop(l);

        // The handler, the function, the arguments and what pushing one of them takes.
        if (lua_checkstack(l, extra + 6) == 0)
        {
            return false;
        }

        // The handler goes below the function so that the function and its arguments stay
        // adjacent, as a Lua call requires.
        e.PushMessageHandler(l);
        lua_rawgeti(l, RegistryIndex, Reference);
        return true;
    }

    /// <summary>
    /// Lowering the stack to top discards whatever had been pushed, however far the argument pushes
    /// got. Only the message survives; there is no Lua traceback because no Lua code ran.
    /// </summary>
    private static LuaResult Abort(IntPtr l, int top, Exception ex)
    {
        lua_settop(l, top);
        return LuaResult.Failure(ex.Message);
    }
}
