using System.Globalization;
using Log;
using Moonhost.Engine;
using Moonhost.Engine.Http;
using Moonhost.Lua;

namespace Http;

/// <summary>Turns Lua tables into request headers and form bodies.</summary>
public static class HttpUtil
{
    /// <summary>
    /// Adds each string key with a string value as a header, in traversal order; other entries are
    /// logged and skipped.
    /// </summary>
    public static void SetReqHeader(HttpOperation request, LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(table);
        foreach (var (key, value) in table.Pairs())
        {
            if (key is not string name)
            {
                D.Error("SetReqHeader not support keyType {0}", LuaTypeNames.Of(key));
                continue;
            }

            if (value is not string text)
            {
                D.Error("SetReqHeader not support valType {0}", LuaTypeNames.Of(value));
                continue;
            }

            try
            {
                request.SetRequestHeader(name, text);
            }
            catch (Exception e)
            {
                D.Error("SetReqHeader {0}: {1}", name, e.Message);
            }
        }
    }

    /// <summary>
    /// A form of the table's string and number fields (numbers as 32-bit integers, halves to
    /// even); null for no table. Other entries are logged and skipped.
    /// </summary>
    public static HttpForm? ToForm(LuaTable? table)
    {
        if (table == null)
        {
            return null;
        }

        var form = new HttpForm();
        foreach (var (key, value) in table.Pairs())
        {
            if (key is not string name)
            {
                D.Error("SetReqHeader not support keyType {0}", LuaTypeNames.Of(key));
                continue;
            }

            string? field = value switch
            {
                string text => text,
                long or double => ToInt32(value),
                _ => null,
            };
            if (field == null)
            {
                D.Error("SetReqHeader not support valType {0}", LuaTypeNames.Of(value));
                continue;
            }

            form.AddField(name, field);
        }

        return form;
    }

    /// <summary>Null for a number no 32-bit integer can hold.</summary>
    private static string? ToInt32(object number)
    {
        try
        {
            return Convert.ToInt32(number, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            return null;
        }
    }
}
