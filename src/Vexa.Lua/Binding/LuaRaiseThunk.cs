using System.Buffers.Binary;
using System.Runtime.InteropServices;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>
/// A 38-byte native entry (x86-64 Linux) in front of the host trampoline: it calls the trampoline and,
/// when that returns -1, tail-calls lua_error so the error is raised from native code after the managed
/// frame has returned. This saves the Lua wrapper call on every host call; elsewhere the wrapper is used.
/// </summary>
internal static unsafe class LuaRaiseThunk
{
    private static readonly Lazy<nint> Entry = new(Build);

    /// <summary>The thunk's address, or 0 where the Lua wrapper has to be used instead.</summary>
    public static nint Address => Disabled ? 0 : Entry.Value;

    /// <summary>Forces the Lua-wrapper path (tests cover both).</summary>
    internal static bool Disabled { get; set; }

    private static nint Build()
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux())
        {
            return 0;
        }

        var host = (nint)(delegate* unmanaged<nint, int>)&LuaTrampolines.Host;
        var raise = Export("lua_error");
        Span<byte> code =
        [
            0x53,                                     // push rbx            (keeps the stack 16-byte aligned)
            0x48, 0x89, 0xFB,                         // mov rbx, rdi        (L)
            0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0,       // mov rax, host
            0xFF, 0xD0,                               // call rax
            0x85, 0xC0,                               // test eax, eax
            0x78, 0x02,                               // js fail
            0x5B,                                     // pop rbx
            0xC3,                                     // ret
            0x48, 0x89, 0xDF,                         // fail: mov rdi, rbx
            0x5B,                                     // pop rbx
            0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0,       // mov rax, lua_error
            0xFF, 0xE0,                               // jmp rax             (error value is on top)
        ];
        BinaryPrimitives.WriteInt64LittleEndian(code[6..], host);
        BinaryPrimitives.WriteInt64LittleEndian(code[28..], raise);
        return MakeExecutable(code);
    }
}
