using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// Finds functions that a loaded native library contains but does not export, by its own ELF
/// symbol table: the library's load address (from any exported function) plus the symbol's
/// value. Linux only; anywhere else, or for a stripped library, nothing is found.
/// </summary>
internal static partial class NativeSymbolTable
{
    private const uint SymbolTableSection = 2;
    private const int SymbolSize = 24;
    private const int SectionHeaderSize = 64;

    /// <summary>The address of <paramref name="name"/> in the library that exports <paramref name="exported"/>, or zero.</summary>
    public static IntPtr Find(IntPtr exported, string exportedName, string name)
    {
        if (!OperatingSystem.IsLinux() || exported == IntPtr.Zero || dladdr(exported, out var info) == 0 || info.FileName == IntPtr.Zero)
        {
            return IntPtr.Zero;
        }

        try
        {
            string? path = Marshal.PtrToStringUTF8(info.FileName);
            if (path == null || !File.Exists(path))
            {
                return IntPtr.Zero;
            }

            var symbols = Read(File.ReadAllBytes(path), exportedName, name);
            // The exported one must land where the loader put it, or the table is not this library's.
            if (symbols.Exported == 0 || symbols.Wanted == 0 || info.Base + (nint)symbols.Exported != exported)
            {
                return IntPtr.Zero;
            }

            return info.Base + (nint)symbols.Wanted;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or OverflowException)
        {
            return IntPtr.Zero;
        }
    }

    private static (ulong Exported, ulong Wanted) Read(byte[] elf, string exportedName, string name)
    {
        var span = elf.AsSpan();
        // 64-bit little-endian only: the one kind the desktop player ships for Linux.
        if (span.Length < 64 || !span[..4].SequenceEqual((ReadOnlySpan<byte>)[0x7F, (byte)'E', (byte)'L', (byte)'F']) || span[4] != 2 || span[5] != 1)
        {
            return (0, 0);
        }

        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        byte[] exportedBytes = Encoding.ASCII.GetBytes(exportedName);
        byte[] nameBytes = Encoding.ASCII.GetBytes(name);
        ulong exported = 0, wanted = 0;
        for (int s = 0; s < sectionCount; s++)
        {
            var header = span.Slice(checked((int)sectionTable + s * SectionHeaderSize), SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableSection)
            {
                continue;
            }

            var symbols = Section(span, header);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var strings = Section(span, span.Slice(checked((int)sectionTable + link * SectionHeaderSize), SectionHeaderSize));
            for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.Slice(at, SymbolSize);
                var symbolName = strings[(int)BinaryPrimitives.ReadUInt32LittleEndian(symbol)..];
                symbolName = symbolName[..Math.Max(0, symbolName.IndexOf((byte)0))];
                if (symbolName.SequenceEqual(exportedBytes))
                {
                    exported = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
                else if (symbolName.SequenceEqual(nameBytes))
                {
                    wanted = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }

        return (exported, wanted);
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header) =>
        elf.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..])));

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [LibraryImport("libc")]
    private static partial int dladdr(IntPtr address, out DlInfo info);
}
