/*
 * Holds the Lua chunk that prepares a state's script side. Running it replaces the global load,
 * loadfile and dofile, empties both package search paths and returns table H of helpers. In states
 * that do not raise natively, the wrappers complete the protocol that LuaStack.ReturnError starts.
 */
namespace Moonhost.Lua;

/// <summary>
/// The Lua half of the binding: the wrappers that turn a host function's error marker into a
/// real Lua error (raised from Lua, never from C#), the message handler of protected calls, and
/// the member lookup of host object metatables. Run once per state with the marker as argument.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>
    /// When f returns E and "bad", a wrapper calls error("bad", 2), which blames the wrapper's
    /// caller. wrapN must keep its tail call to check: check then takes over the wrapper's frame,
    /// so level 2 still means that caller. The handler returns e unchanged, so error values keep
    /// their type, and leaves the traceback in box[1], which the next handled error overwrites.
    /// makeindex tries methods before getters, so a method hides a getter of the same name. load
    /// counts its extra arguments because an explicit nil environment differs from an omitted one.
    /// </summary>
    public const string Source = """
        local E = ...
        local error, select, type, rawget, traceback, getinfo = error, select, type, rawget, debug.traceback, debug.getinfo

        local function check(r, m, ...)
          if r == E then error(m, 2) end
          return r, m, ...
        end

        local H = {}

        function H.wrap0(f)
          return function(...)
            local r, m = f(...)
            if r == E then error(m, 2) end
          end
        end

        function H.wrap1(f)
          return function(...)
            local r, m = f(...)
            if r == E then error(m, 2) end
            return r
          end
        end

        function H.wrapN(f)
          return function(...) return check(f(...)) end
        end

        function H.index(t, k) return t[k] end

        -- Where a function was defined, for reference listings.
        function H.source(f)
          local i = getinfo(f, "S")
          if i.what == "C" then return "[C]" end
          return i.short_src .. ":" .. i.linedefined
        end

        local box = {}
        H.box = box
        function H.handler(e)
          box[1] = traceback(nil, 2)
          return e
        end

        function H.makeindex(methods, getters, typename)
          return function(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then return g(o) end
            return nil
          end
        end

        function H.makenewindex(setters, typename)
          return function(o, k, v)
            local s = setters[k]
            if s == nil then error(typename .. " has no writable member '" .. tostring(k) .. "'", 2) end
            s(o, v)
          end
        end

        -- Only text chunks: binary chunks bypass the compiler's checks.
        local rawload, rawloadfile = load, loadfile
        function load(chunk, name, mode, ...)
          if select('#', ...) > 0 then return rawload(chunk, name, "t", ...) end
          return rawload(chunk, name, "t")
        end
        function loadfile(name, mode, ...)
          if select('#', ...) > 0 then return rawloadfile(name, "t", ...) end
          return rawloadfile(name, "t")
        end
        function dofile(name)
          local f, e = rawloadfile(name, "t")
          if not f then error(e, 2) end
          return f()
        end

        package.path = ""
        package.cpath = ""

        return H
        """;
}
