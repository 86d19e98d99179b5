using global::Scripting;
using LiteDB;

namespace Moonhost.Runtime.Tests.Scripting;

/// <summary>
/// The Lua host with the document database reachable as the global <c>DocDatabase</c>, and two
/// helpers in Lua: <c>Dump(v)</c>, one text per value with keys in order and every number's kind,
/// and <c>Ids(list)</c>, the sorted "_id"s of a result list ("" for nil). Every file still open is
/// closed at the end.
/// </summary>
internal sealed class DocDatabaseHost : IDisposable
{
    private const string Root = """
        DocDatabase = CS.Scripting.DocDatabase
        function Main() end
        function ApplicationQuit() if QuitHook then QuitHook() end end

        local function kind(v) return math.type(v) or type(v) end
        local function text(v)
          if math.type(v) then return math.type(v) .. " " .. string.format("%.17g", v) end
          if type(v) == "string" then return string.format("%q", v) end
          return tostring(v)
        end

        function Dump(v)
          if type(v) ~= "table" then return text(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b)
            if kind(a) ~= kind(b) then return kind(a) < kind(b) end
            return a < b
          end)
          local parts = {}
          for i, k in ipairs(keys) do parts[i] = text(k) .. "=" .. Dump(v[k]) end
          return "{" .. table.concat(parts, ",") .. "}"
        end

        function Ids(list)
          if list == nil then return "" end
          local ids = {}
          for i, d in ipairs(list) do ids[i] = tostring(d._id) end
          table.sort(ids)
          return table.concat(ids, ",")
        end
        """;

    private readonly LuaHostFixture _host = new();

    public DocDatabaseHost()
    {
        _host.Start(new() { ["Root.lua"] = Root });
    }

    public IEnumerable<string> Errors => _host.Errors;

    public object?[] Run(string code) => _host.Run(code);

    public T Value<T>(string code) => (T)_host.Run(code)[0]!;

    /// <summary>Clears the recorded console, so a step's own error lines can be counted.</summary>
    public void ClearLog() => _host.Console.Messages.Clear();

    /// <summary>Runs <paramref name="use"/> on the LiteDB database of the file, opened or shared, and gives it back.</summary>
    public static T Raw<T>(string path, Func<LiteDatabase, T> use)
    {
        var file = DocDatabaseFiles.Acquire(FileDataUtil.Resolve(path));
        try
        {
            return use(file.Database);
        }
        finally
        {
            DocDatabaseFiles.Release(file);
        }
    }

    /// <summary>The member names of the stored document, in ordinal order.</summary>
    public static string Members(string path, string collection, BsonValue id) =>
        Raw(path, db => string.Join(",", db.GetCollection(collection).FindById(id).Keys.Order(StringComparer.Ordinal)));

    public void Dispose()
    {
        DocDatabase.CloseAll();
        _host.Dispose();
    }
}
