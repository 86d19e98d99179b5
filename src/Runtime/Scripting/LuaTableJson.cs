/*
 * Saves a Lua table by walking it on the Lua stack into a UTF-8 JSON writer, and restores one by
 * parsing the text and pushing its members back onto the stack. Write and Read are the entry
 * points; each records the stack top first and restores it in a finally block, so an error deep in
 * the recursion leaves nothing behind. The helpers address values by stack position, so their
 * pushes and pops must balance. Writing and reading also share a naming rule: integer keys carry
 * KeyTypeToken in front, which PushKey uses to turn them back into integers.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Log;
using Moonhost.Lua;

namespace Scripting;

/// <summary>
/// Lua tables to JSON objects and back, in the form <see cref="KeyValueSave"/> stores. Both ways
/// stop with an error past <see cref="MaxDepth"/> levels, so a table that contains itself fails
/// cleanly instead of exhausting the host stack.
/// </summary>
internal static class LuaTableJson
{
    /// <summary>
    /// The outermost table is level 1, so 100 nested levels pass and the 101st fails.
    /// </summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// The writer allows one level more than CheckDepth, so level 101 stops there with a
    /// LuaScriptError before the writer's own limit comes into play.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Saved tables are read by people too: keep non-ASCII text as it is.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth + 1,
    };

    /// <summary>
    /// The parser has the same limit as CheckDepth, so text nested too deep already fails in Parse,
    /// as a JsonException, before anything is pushed.
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = MaxDepth };

    /// <summary>The indented JSON text of <paramref name="table"/> and its <paramref name="idKey"/> member when that is text.</summary>
    public static (string Json, string? Id) Write(LuaTable table, string idKey)
    {
        var stack = table.State.Stack;
        int top = stack.Top;
        try
        {
            var buffer = new ArrayBufferWriter<byte>();
            table.Push(stack.Handle);
            // An absolute index: it still names the table while WriteTable pushes keys and values
            // above it, which -1 would not.
            int index = stack.Top;
            // The block must end before the buffer is read, because disposing the writer flushes
            // its last bytes into it.
            using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            {
                WriteTable(stack, writer, index, 1);
            }

            // The lookup is raw, so no metamethod runs. An id stored as a number gives null rather
            // than its digits.
            string? id = stack.RawGetField(index, idKey) == LuaType.String ? stack.ToText(-1) : null;
            return (Encoding.UTF8.GetString(buffer.WrittenSpan), id);
        }
        finally
        {
            stack.Top = top;
        }
    }

    /// <summary>A new table in <paramref name="env"/> made from the JSON object <paramref name="json"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON or nests deeper than the limit.</exception>
    public static LuaTable Read(LuaState env, string json)
    {
        using var document = JsonDocument.Parse(json, ReaderOptions);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the saved text is a JSON " + document.RootElement.ValueKind + ", not an object");
        }

        var stack = env.Stack;
        int top = stack.Top;
        try
        {
            PushObject(stack, document.RootElement, 1);
            // The wrapper is made while the new table is still on top; the finally block lowers
            // the stack only after this expression has been evaluated.
            return new LuaTable(stack.Handle, -1);
        }
        finally
        {
            stack.Top = top;
        }
    }

    private static void WriteTable(LuaStack stack, Utf8JsonWriter writer, int index, int depth)
    {
        CheckDepth(depth);
        // Each level keeps its key and value on the stack while inner levels run, so room is asked
        // for per level, not once.
        if (!stack.CheckStack(4))
        {
            throw new LuaScriptError("Lua stack overflow while saving a table");
        }

        writer.WriteStartObject();
        // A nil key starts the traversal. Next takes the key off and pushes the following key and
        // value, or nothing at the end, so the stack is level again after the loop. Members come
        // out in Lua's traversal order, which is not sorted.
        stack.PushNil();
        while (stack.Next(index))
        {
            int key = stack.Top - 1;
            WriteMemberName(stack, writer, key);
            WriteValue(stack, writer, key, depth);
            // Drops the value but leaves the key, which Next needs to find the following member.
            stack.Pop(1);
        }

        writer.WriteEndObject();
    }

    private static void WriteMemberName(LuaStack stack, Utf8JsonWriter writer, int key)
    {
        // The type is tested before any conversion: Lua's own string conversion can change a
        // number key in place, which would upset the running traversal.
        switch (stack.Type(key))
        {
            case LuaType.String:
                var utf8 = stack.ToBytes(key);
                // Valid UTF-8 goes to the writer directly, without a string in between; other
                // bytes are turned into text first.
                if (Utf8.IsValid(utf8))
                {
                    writer.WritePropertyName(utf8);
                }
                else
                {
                    writer.WritePropertyName(stack.ToText(key)!);
                }

                break;
            case LuaType.Number when stack.IsInteger(key):
                // Room for the token and the longest 64-bit integer, 20 characters with its sign.
                // D2 pads to two digits, so key 5 becomes the token and 05, long enough for the
                // length test in PushKey. A key of 123 stays 123.
                Span<char> name = stackalloc char[24];
                name[0] = KeyValueSave.KeyTypeToken[0];
                stack.ToInteger(key).TryFormat(name[1..], out int digits, "D2", CultureInfo.InvariantCulture);
                writer.WritePropertyName(name[..(digits + 1)]);
                break;
            // Lua turns float keys with an integer value, such as 2.0, into integers, so keys like
            // 1.5 are what arrives here.
            case LuaType.Number:
                double number = stack.ToNumber(key);
                D.Error("Float keyType is not supported! key = {0}", number);
                throw new LuaScriptError(string.Format(CultureInfo.InvariantCulture, "Float keyType is not supported! key = {0}", number));
            default:
                throw new LuaScriptError("a table with " + LuaStack.TypeName(stack.Type(key)) + " keys cannot be saved");
        }
    }

    /// <summary>Writes the value above the key at <paramref name="key"/>; the key names the member in error messages.</summary>
    private static void WriteValue(LuaStack stack, Utf8JsonWriter writer, int key, int depth)
    {
        int index = key + 1;
        switch (stack.Type(index))
        {
            case LuaType.String:
                var utf8 = stack.ToBytes(index);
                if (Utf8.IsValid(utf8))
                {
                    writer.WriteStringValue(utf8);
                }
                else
                {
                    writer.WriteStringValue(stack.ToText(index));
                }

                break;
            case LuaType.Boolean:
                writer.WriteBooleanValue(stack.ToBoolean(index));
                break;
            // Integers and floats are written differently so that each returns as the same Lua
            // number kind.
            case LuaType.Number when stack.IsInteger(index):
                writer.WriteNumberValue(stack.ToInteger(index));
                break;
            case LuaType.Number:
                writer.WriteRawValue(FloatText(stack.ToNumber(index), stack, key));
                break;
            case LuaType.Table:
                WriteTable(stack, writer, index, depth + 1);
                break;
            default:
                throw new LuaScriptError("the " + LuaStack.TypeName(stack.Type(index)) + " value under " + KeyText(stack, key) + " cannot be saved");
        }
    }

    /// <summary>
    /// For error messages only: the callers throw right after, so a key converted here is not used
    /// to continue a traversal.
    /// </summary>
    private static string KeyText(LuaStack stack, int key) => stack.ToText(key) ?? LuaStack.TypeName(stack.Type(key));

    /// <summary>Round-trip text that keeps a float a float when read back (2.0, not 2).</summary>
    private static string FloatText(double value, LuaStack stack, int key)
    {
        if (!double.IsFinite(value))
        {
            throw new LuaScriptError("the number under " + KeyText(stack, key) + " is not finite and cannot be saved");
        }

        string text = value.ToString("R", CultureInfo.InvariantCulture);
        // 2 gets a point and becomes 2.0, while 0.5 and 1E+20 are unchanged. PushValue relies on
        // this, since TryGetInt64 refuses text with a point or an exponent.
        return text.AsSpan().IndexOfAny('.', 'E') < 0 ? text + ".0" : text;
    }

    private static void PushObject(LuaStack stack, JsonElement element, int depth)
    {
        CheckDepth(depth);
        if (!stack.CheckStack(4))
        {
            throw new LuaScriptError("Lua stack overflow while reading a saved table");
        }

        stack.NewTable();
        foreach (var member in element.EnumerateObject())
        {
            // A null member is left out, as a Lua table holds no nil values; PushValue would make
            // it false.
            if (member.Value.ValueKind == JsonValueKind.Null)
            {
                continue;
            }

            PushKey(stack, member.Name);
            PushValue(stack, member.Value, depth);
            // Takes key and value off, leaving the table on top. If a name occurs twice, the later
            // non-null value wins.
            stack.RawSet(-3);
        }
    }

    private static void PushKey(LuaStack stack, string name)
    {
        // A name of the token and at least two more characters is tried as an integer: the token
        // and -05 gives -5. If the rest does not parse or exceeds 64 bits, it is logged and the
        // whole name stays a string key.
        if (name.Length > 2 && name.StartsWith(KeyValueSave.KeyTypeToken, StringComparison.Ordinal))
        {
            if (long.TryParse(name.AsSpan(1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long key))
            {
                stack.PushInteger(key);
                return;
            }

            D.Error("Json.ToLuaTable unknown key " + name);
        }

        stack.PushString(name);
    }

    private static void PushValue(LuaStack stack, JsonElement value, int depth)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                PushObject(stack, value, depth + 1);
                break;
            case JsonValueKind.Array:
                PushArray(stack, value, depth + 1);
                break;
            case JsonValueKind.String:
                stack.PushString(value.GetString());
                break;
            case JsonValueKind.Number when value.TryGetInt64(out long integer):
                stack.PushInteger(integer);
                break;
            // Numbers with a fraction or exponent, and integers beyond 64 bits, become Lua floats.
            case JsonValueKind.Number:
                stack.PushNumber(value.GetDouble());
                break;
            case JsonValueKind.True:
                stack.PushBoolean(true);
                break;
            // Only false gets here, because both callers skip null.
            default:
                stack.PushBoolean(false);
                break;
        }
    }

    // Never written by SetData; an array in hand-edited data becomes a sequence from 1.
    private static void PushArray(LuaStack stack, JsonElement array, int depth)
    {
        CheckDepth(depth);
        if (!stack.CheckStack(4))
        {
            throw new LuaScriptError("Lua stack overflow while reading a saved table");
        }

        stack.NewTable(array.GetArrayLength());
        long i = 0;
        foreach (var item in array.EnumerateArray())
        {
            // Counted before the null test, so later items keep their place: with a null in the
            // middle of three, the others land at 1 and 3.
            i++;
            if (item.ValueKind == JsonValueKind.Null)
            {
                continue;
            }

            PushValue(stack, item, depth);
            stack.RawSetInteger(-2, i);
        }
    }

    /// <summary>
    /// Called on entry to each table, object or array, before anything is written or pushed for it.
    /// </summary>
    private static void CheckDepth(int depth)
    {
        if (depth > MaxDepth)
        {
            throw new LuaScriptError("tables nested deeper than " + MaxDepth + " levels cannot be saved or read back");
        }
    }
}
