/*
 * Supplies the Lua source that the LuaEnvironment constructor loads as text and calls with
 * ErrorMarker as its one argument, which the chunk keeps as E. The chunk returns table B; the
 * constructor stores fields of it, such as wrap, class and msgh, as registry references, then runs
 * install with the typed helpers, the overload picker and typeof. From then on a script call
 * enters a Lua wrapper, which calls the .NET entry point, compares the first result with E, and
 * either raises the second as the error or passes the results on. Fields are fetched by name, so
 * renaming one here means changing the matching FieldRef call too.
 */
namespace Zorva.Lua.Interop;

/// <summary>
/// The Lua half of the binding, run once per environment. .NET functions never raise Lua errors
/// themselves (a longjmp through .NET frames kills the process on Linux): they return the error
/// marker and a message, and the trampoline <c>fin</c> below raises the error on the Lua side.
/// Every .NET function that scripts can reach is called through <c>fin</c>.
/// </summary>
internal static class Prelude
{
    /// <summary>
    /// The leading equals sign tells Lua to use the rest of the name as it stands, so tracebacks
    /// show zorva.binding with a line number rather than a quoted piece of source. The wrappers
    /// generated inside Source repeat this name as a literal, so change both together. Script
    /// errors seldom carry this name as their position: the wrappers raise at level 2, and because
    /// they tail-call fin, their own frame is gone and level 2 is the script line that made the
    /// call.
    /// </summary>
    public const string ChunkName = "=zorva.binding";

    /// <summary>
    /// An arity code is twice the argument count plus the kind: code 5 gives n = 2 and kind 1,
    /// hence function(a1, a2) that calls cf(a1, a2), checks for E and returns r. Makers are cached
    /// by code and take cf as a parameter, so functions of equal shape share one compiled chunk.
    /// Built-ins are captured in locals, so a script replacing the global error leaves the wrappers
    /// intact. In class, wrapall writes into the table it traverses, which Lua allows only for
    /// existing keys. The __unm wrapper passes one operand because Lua supplies a second, dummy
    /// one. ReadError takes and clears lasttb[1].
    /// </summary>
    public const string Source = """
local E = ...
local traceback = debug.traceback
local error, type, pairs, next, tostring, setmetatable, rawset = error, type, pairs, next, tostring, setmetatable, rawset
local tinsert, searchers, preload = table.insert, package.searchers, package.preload

local function fin(r, ...)
    if r == E then error((...), 2) end
    return r, ...
end

local function wrap(cf)
    return function(...) return fin(cf(...)) end
end

local B = {}
B.wrap = wrap

-- Wrappers of fixed arity n for groups whose every overload takes n arguments and returns at most
-- one value (kind 1) or none (kind 0): no varargs and no second call on the hot path.
local load, concat = load, table.concat
local makers = {}
local function fixed(cf, code)
    local mk = makers[code]
    if mk == nil then
        local n, kind = code // 2, code % 2
        local names = {}
        for i = 1, n do names[i] = 'a' .. i end
        local a = concat(names, ', ')
        mk = load('local cf, E, error = ... return function(' .. a .. ') local r, m = cf(' .. a
            .. ') if r == E then error(m, 2) end' .. (kind == 1 and ' return r end' or ' end'), '=zorva.binding')
        makers[code] = mk
    end
    return mk(cf, E, error)
end

local function wrapall(methods, arity, into)
    for k, f in pairs(methods) do
        local code = arity[k]
        into[k] = code and fixed(f, code) or wrap(f)
    end
end

-- The message handler of every call from .NET. Lua also runs it for errors raised inside `load`
-- and friends under that call, whose callers see the handler's result as the message: so the
-- message stays a string, and the traceback goes aside for .NET to pick up.
local lasttb = {}
B.lasttb = lasttb
function B.msgh(m)
    if type(m) ~= 'string' then m = tostring(m) end
    lasttb[1] = traceback(nil, 2)
    return m
end

-- Where a function was defined, for the leak report.
local getinfo = debug.getinfo
function B.describe(v)
    if type(v) == 'function' then
        local i = getinfo(v, 'S')
        return 'function ' .. i.short_src .. ':' .. i.linedefined
    end
    return type(v)
end

function B.get(t, k) return t[k] end
function B.set(t, k, v) t[k] = v end

-- Metatable of the userdata of one .NET type.
function B.class(name, methods, getters, setters, idxget, idxset, meta, rawmeta, arity)
    wrapall(methods, arity, methods)
    -- __metatable keeps scripts away from __gc: getmetatable(obj) answers the type name.
    local mt = { __name = name, __metatable = name }
    mt.__index = function(self, k)
        local m = methods[k]
        if m ~= nil then return m end
        local g = getters[k]
        if g ~= nil then
            local r, e = g(self)
            if r == E then error(e, 2) end
            return r
        end
        if idxget ~= nil then return fin(idxget(self, k)) end
        return nil
    end
    mt.__newindex = function(self, k, v)
        local s = setters[k]
        if s ~= nil then
            local r, e = s(self, v)
            if r == E then error(e, 2) end
            return
        end
        if getters[k] ~= nil or methods[k] ~= nil then
            error("member '" .. tostring(k) .. "' of " .. name .. " cannot be set", 2)
        end
        if idxset ~= nil then return fin(idxset(self, k, v)) end
        error("cannot set member '" .. tostring(k) .. "' of " .. name, 2)
    end
    -- Without properties or an indexer, the VM finds methods in the table itself: no call.
    if next(getters) == nil and idxget == nil then
        mt.__index = methods
    end
    for k, f in pairs(meta) do
        if k == '__unm' then
            mt[k] = function(a) return fin(f(a)) end
        else
            mt[k] = wrap(f)
        end
    end
    for k, f in pairs(rawmeta) do mt[k] = f end
    return mt
end

-- Table of one registered .NET type: static methods, nested types, statics through accessors.
function B.type(name, t, methods, getters, setters, ctor, arity)
    local wrapped = {}
    wrapall(methods, arity, wrapped)
    for k, f in pairs(wrapped) do rawset(t, k, f) end
    local mt = { __name = name }
    mt.__index = function(_, k)
        local g = getters[k]
        if g ~= nil then return fin(g()) end
        return nil
    end
    mt.__newindex = function(tt, k, v)
        local s = setters[k]
        if s ~= nil then return fin(s(v)) end
        rawset(tt, k, v)
    end
    if ctor ~= nil then
        mt.__call = function(_, ...) return fin(ctor(...)) end
    end
    mt.__tostring = function() return name end
    return setmetatable(t, mt)
end

-- A namespace table whose types are built when a script first names them.
function B.namespace(t, cf)
    return setmetatable(t, { __index = function(tt, k) return fin(cf(tt, k)) end })
end

function B.addsearcher(cf)
    tinsert(searchers, 2, function(name) return fin(cf(name)) end)
end

function B.preload(name, cf)
    preload[name] = function(...) return fin(cf(...)) end
end

B.cache = setmetatable({}, { __mode = 'v' })

-- Typed values, overload choice and typeof: Zorva.Int16(300), Zorva.Overload(T, 'Write', 'short').
local G = _G
function B.install(typed, pick, typeofcf)
    local Z = G.Zorva
    if type(Z) ~= 'table' then Z = {} rawset(G, 'Zorva', Z) end
    for k, f in pairs(typed) do rawset(Z, k, wrap(f)) end
    rawset(Z, 'Overload', function(...) return wrap((fin(pick(...)))) end)
    rawset(G, 'typeof', wrap(typeofcf))
end

return B
""";
}
