using System.Diagnostics;
using System.Globalization;

namespace Moonhost.Fuzz.Running;

/// <summary>
/// Runs a target in a child process of this program and, when the child dies instead of
/// reporting (a stack overflow or a native fault ends a .NET process on the spot), keeps the
/// input it was decoding, read from the recording file they share.
/// </summary>
public static class Supervisor
{
    /// <summary>The largest input a child can record; above every target's limit.</summary>
    public const int RecordCapacity = 4 * 1024 * 1024;

    public static int Run(string target, IReadOnlyList<string> childArguments, RegressionStore store, TextWriter output)
    {
        string recording = Path.Combine(Path.GetTempPath(), "moonhost-fuzz-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + target + ".input");
        var recorder = InputRecorder.Create(recording, RecordCapacity);
        try
        {
            var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
            if (IsDotnetHost(start.FileName))
            {
                start.ArgumentList.Add(typeof(Supervisor).Assembly.Location);
            }

            foreach (string argument in childArguments)
            {
                start.ArgumentList.Add(argument);
            }

            start.ArgumentList.Add("--record");
            start.ArgumentList.Add(recording);
            using var child = Process.Start(start) ?? throw new InvalidOperationException("the fuzz child did not start");
            child.WaitForExit();
            int code = child.ExitCode;
            if (code is ExitCodes.Passed or ExitCodes.Found or ExitCodes.Hang or ExitCodes.Broken or ExitCodes.Usage)
            {
                return code;
            }

            var input = recorder.Last();
            if (input == null)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fuzz {target}: FAILED, the process died with exit code {code} before any input ran"));
                return ExitCodes.Found;
            }

            string path = store.Save(target, new Finding("died", string.Create(CultureInfo.InvariantCulture,
                $"the process died with exit code {code} while decoding this input of {input.Length} bytes"), input));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fuzz {target}: FAILED, the process died with exit code {code}; the input is kept as {path}"));
            return ExitCodes.Found;
        }
        finally
        {
            recorder.Dispose();
            File.Delete(recording);
        }
    }

    private static bool IsDotnetHost(string path) =>
        Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
}
