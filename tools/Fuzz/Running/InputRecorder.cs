using System.IO.MemoryMappedFiles;

namespace Moonhost.Fuzz.Running;

/// <summary>
/// The input being decoded, kept in a file mapped into memory, so that when a decoder takes the
/// whole process down (a stack overflow, a native fault) the supervising process can still read
/// which input did it. Writing is a copy into shared memory: cheap enough for every execution.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private const int LengthSize = sizeof(int);

    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private readonly int _capacity;

    private InputRecorder(MemoryMappedFile file, int capacity)
    {
        _file = file;
        _capacity = capacity;
        _view = file.CreateViewAccessor(0, LengthSize + capacity);
    }

    /// <summary>Makes (or empties) the file for inputs of up to <paramref name="capacity"/> bytes.</summary>
    public static InputRecorder Create(string path, int capacity)
    {
        using (var stream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite))
        {
            stream.SetLength(LengthSize + capacity);
        }

        var recorder = Open(path);
        recorder._view.Write(0, -1);
        return recorder;
    }

    public static InputRecorder Open(string path)
    {
        long length = new FileInfo(path).Length;
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.ReadWrite);
        return new InputRecorder(file, (int)(length - LengthSize));
    }

    public void Record(byte[] input)
    {
        int length = Math.Min(input.Length, _capacity);
        _view.Write(0, -1);
        _view.WriteArray(LengthSize, input, 0, length);
        _view.Write(0, length);
    }

    /// <summary>The last input recorded, or null when none was (or the recording was cut short).</summary>
    public byte[]? Last()
    {
        int length = _view.ReadInt32(0);
        if (length < 0 || length > _capacity)
        {
            return null;
        }

        var input = new byte[length];
        _view.ReadArray(LengthSize, input, 0, length);
        return input;
    }

    public void Dispose()
    {
        _view.Dispose();
        _file.Dispose();
    }
}
