using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Moonhost.Engine.Diagnostics;

namespace Moonhost.Engine.Platform;

/// <summary>
/// An exclusive lock on a file, held from <see cref="TryAcquire"/> until disposed or until the
/// process ends, however it ends (the system drops the lock with the process, so a lock file
/// left behind by a crash is taken again at once). The lock is the open file itself, shared with
/// nobody; who holds it is written to a note beside it, <c>&lt;path&gt;.owner</c>, since the locked
/// file cannot be read by anyone else.
/// </summary>
public sealed class LockFile : IDisposable
{
    public const string OwnerSuffix = ".owner";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly FileStream _stream;

    private LockFile(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
    }

    public string Path { get; }

    /// <summary>The text this process writes to the owner note: its process id and <paramref name="who"/>.</summary>
    public static string OwnerText(string who) =>
        string.Create(CultureInfo.InvariantCulture, $"pid {Environment.ProcessId}, {who}");

    /// <summary>
    /// Takes the lock on <paramref name="path"/>, creating the file, and notes <paramref name="who"/>
    /// as its owner. False when someone else holds it (this process included, through another
    /// <see cref="LockFile"/>); <paramref name="holder"/> then says who, as far as their note tells.
    /// </summary>
    /// <exception cref="IOException">The file cannot be created or opened at all.</exception>
    /// <exception cref="UnauthorizedAccessException">The directory does not let this process create the file.</exception>
    public static bool TryAcquire(string path, string who, [NotNullWhen(true)] out LockFile? acquired, out string? holder)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        acquired = null;
        holder = null;
        FileStream stream;
        try
        {
            // No sharing at all: on Windows the system refuses a second open, elsewhere .NET
            // takes an exclusive flock on the file for the open's lifetime.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            holder = ReadOwner(path);
            return false;
        }

        acquired = new LockFile(path, stream);
        acquired.NoteOwner(who);
        return true;
    }

    public void Dispose()
    {
        _stream.Dispose();
        try
        {
            File.Delete(Path + OwnerSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The note only informs; a stale one is overwritten by the next owner.
        }
    }

    private static string? ReadOwner(string path)
    {
        try
        {
            string text = File.ReadAllText(path + OwnerSuffix, Utf8NoBom).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void NoteOwner(string who)
    {
        try
        {
            File.WriteAllText(Path + OwnerSuffix, OwnerText(who), Utf8NoBom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning($"could not note the owner of {Path}: {e.Message}");
        }
    }
}
