using LiteDB;
using Log;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Scripting;

/// <summary>
/// One collection of a script's database: upserts by "_id", queries by field comparisons, deletes.
/// Every operation catches every failure (a damaged file, a NaN "_id", a document over LiteDB's
/// size limit, a table nested too deep), logs it and returns 0, false or nil.
/// </summary>
[LuaExport]
public sealed class DocCollection
{
    private readonly ILiteCollection<BsonDocument> collection;

    internal DocCollection(ILiteCollection<BsonDocument> collection)
    {
        this.collection = collection;
    }

    /// <summary>Inserts or replaces one document per table value of <paramref name="data"/>; how many were new.</summary>
    [LuaExport]
    public int Upsert(LuaTable? data)
    {
        try
        {
            var documents = Read(Required(data), Bson.ToBsons);
            return documents.Count == 0 ? 0 : collection.Upsert(documents);
        }
        catch (Exception e)
        {
            return Failed(nameof(Upsert), e, 0);
        }
    }

    /// <summary>Inserts or replaces the document made of <paramref name="data"/>; true when it was new.</summary>
    [LuaExport]
    public bool UpsertOne(LuaTable? data)
    {
        try
        {
            var document = Read(Required(data), Bson.ToBson);
            return document is not null && collection.Upsert(document);
        }
        catch (Exception e)
        {
            return Failed(nameof(UpsertOne), e, false);
        }
    }

    /// <summary>The documents equal to every entry of <paramref name="predicate"/> (all for an empty one), from 1; nil for none.</summary>
    [LuaExport]
    public LuaTable? EasyFind(LuaTable? predicate, long skip = 0, long limit = 0) =>
        FindBy(nameof(EasyFind), predicate, Bson.EasyToBsonExpression, skip, limit);

    /// <summary>The documents the query description matches (all when it gives no expression), from 1; nil for none.</summary>
    [LuaExport]
    public LuaTable? Find(LuaTable? predicate, long skip = 0, long limit = 0) =>
        FindBy(nameof(Find), predicate, Bson.ToBsonExpression, skip, limit);

    /// <summary>The first document equal to every entry of <paramref name="predicate"/>, or nil.</summary>
    [LuaExport]
    public LuaTable? EasyFindOne(LuaTable? predicate)
    {
        try
        {
            var env = StateOf(predicate);
            var document = Query(Where(predicate, Bson.EasyToBsonExpression), 0, 1).FirstOrDefault();
            return document is null ? null : ToLuaTable(env, document);
        }
        catch (Exception e)
        {
            return Failed<LuaTable?>(nameof(EasyFindOne), e, null);
        }
    }

    /// <summary>Deletes the documents equal to every entry of <paramref name="predicate"/>; how many. An empty one deletes nothing.</summary>
    [LuaExport]
    public int EasyDelete(LuaTable? predicate) => DeleteBy(nameof(EasyDelete), predicate, Bson.EasyToBsonExpression);

    /// <summary>Deletes the documents the query description matches; how many. One that gives no expression deletes nothing.</summary>
    [LuaExport]
    public int DeleteMany(LuaTable? predicate) => DeleteBy(nameof(DeleteMany), predicate, Bson.ToBsonExpression);

    /// <summary>Deletes every document of the collection; how many.</summary>
    [LuaExport]
    public int DeleteAll()
    {
        try
        {
            return collection.DeleteAll();
        }
        catch (Exception e)
        {
            return Failed(nameof(DeleteAll), e, 0);
        }
    }

    private static LuaTable Required(LuaTable? data) => data ?? throw new ArgumentException("a table is needed, not nil");

    private static BsonExpression? Where(LuaTable? predicate, Func<LuaStack, int, BsonExpression?> convert) =>
        predicate is null ? null : Read(predicate, convert);

    private static T Read<T>(LuaTable table, Func<LuaStack, int, T> convert)
    {
        var stack = table.State.Stack;
        int top = stack.Top;
        try
        {
            table.Push(stack.Handle);
            return convert(stack, stack.Top);
        }
        finally
        {
            stack.Top = top;
        }
    }

    private static LuaState StateOf(LuaTable? predicate) =>
        predicate?.State ?? XLuaMgr.GetEnv() ?? throw new InvalidOperationException("there is no Lua state to make the result tables in");

    private static LuaTable ToLuaTable(LuaState env, BsonDocument document)
    {
        var stack = env.Stack;
        int top = stack.Top;
        try
        {
            Bson.ToLuaTable(stack, document);
            return new LuaTable(stack.Handle, -1);
        }
        finally
        {
            stack.Top = top;
        }
    }

    private static LuaTable? ToLuaList(LuaState env, IEnumerable<BsonDocument> documents)
    {
        var stack = env.Stack;
        int top = stack.Top;
        try
        {
            if (!stack.CheckStack(5))
            {
                throw new LuaScriptError("Lua stack overflow while reading documents");
            }

            var keys = new LuaKeyCache(stack);
            var texts = new RepeatedText(stack);
            int list = top + 3;
            long count = 0;
            foreach (var document in documents)
            {
                if (count == 0)
                {
                    stack.NewTable();
                }

                Bson.ToLuaTable(stack, document, keys, texts);
                stack.RawSetInteger(list, ++count);
            }

            return count == 0 ? null : new LuaTable(stack.Handle, list);
        }
        finally
        {
            stack.Top = top;
        }
    }

    // Above 0 bounds the result; 0 or less leaves it unbounded, so callers passing 0 get everything.
    private IEnumerable<BsonDocument> Query(BsonExpression? where, long skip, long limit)
    {
        var query = collection.Query();
        if (where is not null)
        {
            query = query.Where(where);
        }

        ILiteQueryableResult<BsonDocument> result = query;
        if (skip > 0)
        {
            result = result.Skip((int)Math.Min(skip, int.MaxValue));
        }

        if (limit > 0)
        {
            result = result.Limit((int)Math.Min(limit, int.MaxValue));
        }

        return result.ToDocuments();
    }

    private LuaTable? FindBy(string operation, LuaTable? predicate, Func<LuaStack, int, BsonExpression?> convert, long skip, long limit)
    {
        try
        {
            return ToLuaList(StateOf(predicate), Query(Where(predicate, convert), skip, limit));
        }
        catch (Exception e)
        {
            return Failed<LuaTable?>(operation, e, null);
        }
    }

    // Unlike a find, a delete that was given no usable condition does nothing: a typo in "op"
    // must not empty the collection. DeleteAll is there for that.
    private int DeleteBy(string operation, LuaTable? predicate, Func<LuaStack, int, BsonExpression?> convert)
    {
        try
        {
            if (Where(predicate, convert) is not { } where)
            {
                D.Error("DocCollection.{0} {1}: the predicate gives no condition, nothing is deleted", operation, collection.Name);
                return 0;
            }

            return collection.DeleteMany(where);
        }
        catch (Exception e)
        {
            return Failed(operation, e, 0);
        }
    }

    private T Failed<T>(string operation, Exception e, T result)
    {
        D.Error("DocCollection.{0} {1} error {2}", operation, collection.Name, e.Message);
        return result;
    }
}
