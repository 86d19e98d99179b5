/*
 * Parses the options, connects a DebugSession and has the program at the other end identify itself
 * before any command goes out. Arguments that are not options form a single command, whose success
 * decides the exit code; without them a prompt loop splits each line with CommandLine. Both ways
 * lead to Run, which maps the words to a ToolCommands method and turns expected failures into a
 * printed line.
 */
using System.Globalization;

namespace Moonhost.DebugClient;

/// <summary>
/// The desktop debug tool: "moonhost-debug [--host H] [--port P] [command args…]" runs one
/// command; without a command it reads commands from a prompt until "quit".
/// </summary>
public static class DebugTool
{
    /// <summary>
    /// Kept by hand: a command added to the switch in Run has to be added here too.
    /// </summary>
    public const string Usage = """
        commands:
          tree                              the scene hierarchy
          show PATH                         an object's components and their values
          active PATH on|off                switch an object on or off
          set PATH COMPONENT FIELD=VALUE…   change component fields (COMPONENT: instance id or type name)
          lua CHUNK… | lua -f FILE          run Lua in the game and print its error, if any
          cmd COMMAND [PARAM]               call the scripts' debug command
          push LOCAL [DEST]                 copy a file or folder into the game's data directory
          rmdir DIR                         delete a directory under the game's data directory
          tail                              print the game's log until the game goes away (Ctrl+C)
          help, quit
        PATH is a/b/c from a root object; each part is an instance id or a name.
        """;

    /// <summary>
    /// Returns 0 for success, help, quit or the end of input, 1 for a failed single command or a
    /// connection closed during the prompt, and 2 when the game cannot be reached or does not
    /// identify itself.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output)
    {
        string host = "127.0.0.1";
        int port = Debugger.Script.Const.Port;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--host" when i + 1 < args.Length:
                    host = args[++i];
                    break;
                // Takes digits only, so a sign or a space is no port. An option whose value is
                // missing or unusable falls to the default case and becomes part of the command:
                // "--port x tree" gives three words, which Run later rejects as unknown.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int p):
                    port = p;
                    i++;
                    break;
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }

        DebugSession session;
        try
        {
            session = await DebugSession.ConnectAsync(host, port);
        }
        catch (Exception e)
        {
            // Any failure ends here, including a number that parses but is no possible port, such
            // as 99999.
            output.WriteLine($"cannot reach the game at {host}:{port}: {e.Message}");
            return 2;
        }

        using (session)
        {
            var commands = new ToolCommands(session, output);

            // Before any command: more than one game may be running, and only one has the port.
            try
            {
                output.WriteLine($"connected to {host}:{port}: {await commands.Identify()}");
            }
            catch (Exception e) when (e is ToolException or IOException or TimeoutException or InvalidDataException)
            {
                output.WriteLine($"the program at {host}:{port} did not say which game it is ({e.Message}); nothing was done");
                return 2;
            }

            if (rest.Count > 0)
            {
                // Here the result of Run becomes the exit code; the prompt below ignores it and
                // goes on after a failed command.
                return await Run(commands, rest, output) ? 0 : 1;
            }

            output.WriteLine("\"help\" lists the commands");
            while (true)
            {
                output.Write("> ");
                string? line = await input.ReadLineAsync();
                // A null line means the end of the input, for example of a piped script, and
                // counts as a normal quit.
                if (line == null || line.Trim() is "quit" or "exit")
                {
                    return 0;
                }

                var words = CommandLine.Split(line);
                // A blank line has no words and only brings the prompt back.
                if (words.Count > 0)
                {
                    await Run(commands, words, output);
                }

                // Looked at after each line, so a connection that closes while the prompt waits is
                // reported once the next line has been handled.
                if (session.Ended.IsCompleted)
                {
                    output.WriteLine("the game closed the connection");
                    return 1;
                }
            }
        }
    }

    // Ctrl+C ends the tail, not the tool.
    private static async Task Tail(ToolCommands commands)
    {
        using var stop = new CancellationTokenSource();
        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            // Without this the runtime would end the process after the handler returns.
            e.Cancel = true;
            stop.Cancel();
        }

        Console.CancelKeyPress += OnCancel;
        try
        {
            await commands.Tail(stop.Token);
        }
        finally
        {
            // The handler must go with the tail: left in place, it would swallow a later Ctrl+C at
            // the prompt and cancel a source already disposed.
            Console.CancelKeyPress -= OnCancel;
        }
    }

    /// <summary>
    /// Runs one command and tells whether it succeeded. The length guards are part of the matching,
    /// so a known command with the wrong number of arguments, such as "show" alone, lands in the
    /// default case.
    /// </summary>
    private static async Task<bool> Run(ToolCommands commands, IReadOnlyList<string> words, TextWriter output)
    {
        try
        {
            string[] a = [.. words.Skip(1)];
            switch (words[0])
            {
                case "tree":
                    await commands.Tree();
                    break;
                case "show" when a.Length == 1:
                    await commands.Show(a[0]);
                    break;
                case "active" when a.Length == 2 && a[1] is "on" or "off":
                    await commands.SetActive(a[0], a[1] == "on");
                    break;
                case "set" when a.Length >= 3:
                    await commands.Set(a[0], a[1], a[2..]);
                    break;
                // Has to stand before the general lua case, which would run "-f" and the file name
                // as code.
                case "lua" when a.Length == 2 && a[0] == "-f":
                    await commands.RunLua(await File.ReadAllTextAsync(a[1]));
                    break;
                case "lua" when a.Length >= 1:
                    // From the prompt the chunk is already a single word; from the program's
                    // arguments it may be several, joined here with single spaces.
                    await commands.RunLua(string.Join(' ', a));
                    break;
                case "cmd" when a.Length is 1 or 2:
                    // A parameter left out is passed on as an empty string.
                    await commands.LuaCmd(a[0], a.Length == 2 ? a[1] : string.Empty);
                    break;
                case "push" when a.Length is 1 or 2:
                    await commands.Push(a[0], a.Length == 2 ? a[1] : string.Empty);
                    break;
                case "rmdir" when a.Length == 1:
                    await commands.DeleteDir(a[0]);
                    break;
                case "tail":
                    await Tail(commands);
                    break;
                case "help":
                    output.WriteLine(Usage);
                    break;
                default:
                    output.WriteLine($"unknown or incomplete command \"{string.Join(' ', words)}\"; \"help\" lists the commands");
                    return false;
            }

            return true;
        }
        catch (Exception e) when (e is ToolException or ArgumentException or IOException or TimeoutException or Debugger.Wire.DebugRecordException)
        {
            // The listed exceptions cost only this command; at the prompt the next one can follow.
            output.WriteLine("error: " + e.Message);
            return false;
        }
    }
}
