using System.Runtime.InteropServices;

namespace Moonhost.Lua.Native;

/// <summary>
/// A few bytes of machine code between Lua and a managed host function. The managed function
/// returns a negative count to ask for an error (message on the top); the trampoline calls
/// <c>lua_error</c> only after the managed frame has fully returned, so the longjmp crosses native
/// frames only, exactly as if a C function had raised. This saves the Lua wrapper call that would
/// otherwise double the cost of every host call. Only x64 Linux has it; elsewhere, or when
/// executable memory is refused, host functions keep the Lua wrapper.
/// </summary>
internal static unsafe class ErrorTrampoline
{
    private const int ProtRead = 1;
    private const int ProtWrite = 2;
    private const int ProtExec = 4;
    private const int MapPrivate = 2;
    private const int MapAnonymous = 0x20;
    private const int PageSize = 4096;

    private static readonly object Gate = new();
    private static bool _failed;
    private static readonly Dictionary<IntPtr, IntPtr> Stubs = new();

    public static bool IsSupported =>
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64 &&
        Environment.GetEnvironmentVariable("MOONHOST_LUA_WRAPPED_ERRORS") != "1";

    /// <summary>The trampoline in front of <paramref name="target"/>, or zero when there is none.</summary>
    public static IntPtr For(IntPtr target)
    {
        if (!IsSupported) return IntPtr.Zero;
        lock (Gate)
        {
            if (Stubs.TryGetValue(target, out var known)) return known;
            if (_failed) return IntPtr.Zero;
            var stub = Emit(target);
            if (stub != IntPtr.Zero) Stubs[target] = stub;
            return stub;
        }
    }

    /// <summary>
    /// The trampoline for host function <paramref name="index"/> in front of a target taking
    /// (L, index): the index travels in a register instead of an upvalue read per call.
    /// Trampolines are made 64 to a page, a page at a time.
    /// </summary>
    public static IntPtr ForIndexed(IntPtr target, int index)
    {
        if (!IsSupported) return IntPtr.Zero;
        lock (Gate)
        {
            var key = (target, index / SlotsPerPage);
            if (!IndexedPages.TryGetValue(key, out var page))
            {
                if (_failed) return IntPtr.Zero;
                page = EmitPage(target, index / SlotsPerPage * SlotsPerPage);
                if (page == IntPtr.Zero) return IntPtr.Zero;
                IndexedPages[key] = page;
            }
            return page + index % SlotsPerPage * SlotSize;
        }
    }

    private const int SlotSize = 64;
    private const int SlotsPerPage = PageSize / SlotSize;
    private static readonly Dictionary<(IntPtr, int), IntPtr> IndexedPages = new();

    private static byte[] Code(IntPtr target, int? index)
    {
        IntPtr luaError = LuaLibrary.Export("lua_error");
        var code = new List<byte>
        {
            0xF3, 0x0F, 0x1E, 0xFA,             // endbr64
            0x53,                               // push rbx            (keeps the stack 16-byte aligned)
            0x48, 0x89, 0xFB,                   // mov rbx, rdi        (L)
        };
        if (index is int i)
        {
            code.Add(0xBE);                     // mov esi, index
            code.AddRange(BitConverter.GetBytes(i));
        }
        code.AddRange([0x48, 0xB8]);            // mov rax, target
        code.AddRange(BitConverter.GetBytes((long)target));
        code.AddRange(
        [
            0xFF, 0xD0,                         // call rax
            0x85, 0xC0,                         // test eax, eax
            0x78, 0x02,                         // js raise
            0x5B,                               // pop rbx
            0xC3,                               // ret
            0x48, 0x89, 0xDF,                   // raise: mov rdi, rbx
            0x5B,                               // pop rbx
            0x48, 0xB8,                         // mov rax, lua_error
        ]);
        code.AddRange(BitConverter.GetBytes((long)luaError));
        code.AddRange([0xFF, 0xE0]);            // jmp rax             (tail call: no frame of ours remains)
        return code.ToArray();
    }

    private static IntPtr Emit(IntPtr target) => Seal(page => Code(target, null).CopyTo(new Span<byte>((void*)page, PageSize)));

    private static IntPtr EmitPage(IntPtr target, int firstIndex) => Seal(page =>
    {
        for (int k = 0; k < SlotsPerPage; k++)
            Code(target, firstIndex + k).CopyTo(new Span<byte>((byte*)page + k * SlotSize, SlotSize));
    });

    /// <summary>
    /// Fills a fresh page and makes it executable. A page that is executable is never made
    /// writable again while another thread may be running it.
    /// </summary>
    private static IntPtr Seal(Action<IntPtr> fill)
    {
        try
        {
            var page = mmap(IntPtr.Zero, PageSize, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
            if (page == IntPtr.Zero || page == new IntPtr(-1)) return Fail("mmap refused");
            fill(page);
            if (mprotect(page, PageSize, ProtRead | ProtExec) != 0) return Fail("mprotect refused");
            return page;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Fail(e.Message);
        }
    }

    private static IntPtr Fail(string why)
    {
        _failed = true;
        LuaLog.Warning("Lua host calls use Lua error wrappers: " + why);
        return IntPtr.Zero;
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern IntPtr mmap(IntPtr address, nuint length, int protection, int flags, int fd, nint offset);

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int mprotect(IntPtr address, nuint length, int protection);
}
