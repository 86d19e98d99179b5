/*
 * Holds hand-written Lua annotations as one constant, which LuaApiWriter.Write appends after the
 * stubs it generates by reflection, with line endings turned into "\n". The writer's list of
 * built-in class names carries CSHelper separately, so a class added to this text must be added
 * there too for Declared to report it.
 */
namespace Moonhost.LuaApi;

/// <summary>
/// The raw functions of the global <c>CSHelper</c> table. They read the Lua stack themselves, so
/// the export list cannot describe them: their signatures are written here.
/// </summary>
public static class CSHelperStubs
{
    /// <summary>
    /// The table assignment has to stay ahead of the functions, since Lua cannot define a function
    /// on a nil global. The literal is not interpolated, so {0} and {1} reach the output as
    /// written.
    /// </summary>
    public const string Text = """
        ---@class CSHelper
        CSHelper = {}

        ---Decodes a received message: index, id, the message as a table, and the body's length in bytes.
        ---@param msgData CS.FW.NetMsgData
        ---@return integer msgIndex
        ---@return integer msgID
        ---@return table message
        ---@return integer bodyLength
        function CSHelper.DecodeToSlua(msgData) end

        ---The 8-byte header and the protobuf body of a message, ready to send.
        ---@param msgID integer
        ---@param msgIndex integer
        ---@param message table
        ---@return string bytes
        function CSHelper.EncodeFromSluaRaw(msgID, msgIndex, message) end

        ---Logs a composite format ({0}, {1}, ...) with its arguments.
        ---@param format any
        ---@param ... any
        function CSHelper.DLog(format, ...) end

        ---Logs a composite format ({0}, {1}, ...) at error level with the Lua traceback.
        ---@param format any
        ---@param ... any
        function CSHelper.DError(format, ...) end

        ---Loads and runs a script by its path under LuaCode/, returning what it returns.
        ---@param path string
        ---@return any ...
        function CSHelper.DoFile(path) end

        """;
}
