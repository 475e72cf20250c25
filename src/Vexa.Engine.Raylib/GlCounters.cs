/*
 * Counts the GL work of the window library so that a draw bench can report it per frame. Install
 * replaces function pointers inside the loaded library with wrappers, which add to one shared
 * GlCounts and then call the saved pointer. Now returns a copy of the running totals; subtracting
 * an earlier copy from a later one gives the work done between them, and PerFrame turns that into
 * text. Install needs a GL context whose functions are already loaded, and there is no way back to
 * the unwrapped pointers.
 */
using System.Runtime.InteropServices;

namespace Vexa.Engine.Raylib;

/// <summary>What the GL was asked to do, counted at the window library's GL entry points.</summary>
public struct GlCounts
{
    public long DrawCalls;
    public long TextureUploads;
    /// <summary>
    /// An estimate from the texture size at four bytes per pixel, not a measured transfer.
    /// </summary>
    public long TextureBytes;
    public long BufferUploads;
    public long BufferBytes;
    public long ProgramSwitches;
    public long TargetSwitches;
    public long UniformLookups;

    /// <summary>
    /// Built from the sum and the negation, so 10 draw calls minus 4 is 10 + (-4) = 6.
    /// </summary>
    public static GlCounts operator -(GlCounts a, GlCounts b) => a + b.Negated();

    /// <summary>
    /// A new counter has to be added here and in Negated; a field left out would stay 0 in the
    /// result.
    /// </summary>
    public static GlCounts operator +(GlCounts a, GlCounts b) => new()
    {
        DrawCalls = a.DrawCalls + b.DrawCalls,
        TextureUploads = a.TextureUploads + b.TextureUploads,
        TextureBytes = a.TextureBytes + b.TextureBytes,
        BufferUploads = a.BufferUploads + b.BufferUploads,
        BufferBytes = a.BufferBytes + b.BufferBytes,
        ProgramSwitches = a.ProgramSwitches + b.ProgramSwitches,
        TargetSwitches = a.TargetSwitches + b.TargetSwitches,
        UniformLookups = a.UniformLookups + b.UniformLookups,
    };

    private readonly GlCounts Negated() => new()
    {
        DrawCalls = -DrawCalls,
        TextureUploads = -TextureUploads,
        TextureBytes = -TextureBytes,
        BufferUploads = -BufferUploads,
        BufferBytes = -BufferBytes,
        ProgramSwitches = -ProgramSwitches,
        TargetSwitches = -TargetSwitches,
        UniformLookups = -UniformLookups,
    };

    /// <summary>Per-frame figures of a run of <paramref name="frames"/> frames.</summary>
    public readonly string PerFrame(int frames)
    {
        // The cast keeps the fraction, so 7 calls over 2 frames give 3.5. A frame count of 0 or
        // less is treated as 1, which reports the plain totals.
        double F(long v) => v / (double)Math.Max(1, frames);
        return $"{F(DrawCalls):F1} draw calls, {F(TextureUploads):F1} texture uploads ({F(TextureBytes) / 1024:F1} KB), "
            + $"{F(BufferUploads):F1} buffer uploads ({F(BufferBytes) / 1024:F1} KB), {F(ProgramSwitches):F1} program switches, "
            + $"{F(TargetSwitches):F1} target switches, {F(UniformLookups):F1} uniform lookups";
    }
}

/// <summary>
/// Counts draw calls, uploads and switches by wrapping the GL function pointers the window library loaded.
/// Installed only for a draw bench run; nothing is counted otherwise.
/// </summary>
public static unsafe class GlCounters
{
    /// <summary>
    /// Running totals since Install. Nothing resets them, so a measurement takes the difference of
    /// two readings of Now.
    /// </summary>
    private static GlCounts _counts;
    /// <summary>
    /// The library's own functions, saved by Install for the wrappers to call. The casts are
    /// unchecked, so a signature must match its GL function in argument order and width; nint
    /// carries the pointer-sized buffer sizes and offsets.
    /// </summary>
    private static delegate* unmanaged<uint, int, int, void> _drawArrays;
    private static delegate* unmanaged<uint, int, uint, void*, void> _drawElements;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texImage2D;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texSubImage2D;
    private static delegate* unmanaged<uint, nint, void*, uint, void> _bufferData;
    private static delegate* unmanaged<uint, nint, nint, void*, void> _bufferSubData;
    private static delegate* unmanaged<uint, void> _useProgram;
    private static delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<uint, byte*, int> _getUniformLocation;
    private static delegate* unmanaged<void> _finish;

    public static bool Installed { get; private set; }

    public static GlCounts Now => _counts;

    /// <summary>Waits until the GL has done everything asked of it (a software renderer draws late).</summary>
    public static void Finish()
    {
        // The pointer stays null until Install succeeds, and until then this method does nothing.
        if (_finish is not null)
        {
            _finish();
        }
    }

    /// <summary>Wraps the entry points; false when the library does not expose them.</summary>
    public static bool Install()
    {
        // A second pass would save the wrappers as if they were the library's functions, and each
        // would then call itself without end.
        if (Installed)
        {
            return true;
        }

        // Uses the binding's own assembly for the lookup, so that the name resolves to the library
        // the binding uses; the pointers to replace live in that library's memory.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib))
        {
            return false;
        }

        // The exported symbol is a variable that holds a function pointer, not the function
        // itself. Slot returns the variable's address so it can be overwritten, or null when the
        // symbol is missing or still holds 0 because the GL functions are not loaded.
        nint* Slot(string name) => NativeLibrary.TryGetExport(lib, name, out var a) && *(nint*)a != 0 ? (nint*)a : null;
        // The order matters: the indexes 0 to 9 below refer to positions in this list.
        var slots = new[]
        {
            "glad_glDrawArrays", "glad_glDrawElements", "glad_glTexImage2D", "glad_glTexSubImage2D", "glad_glBufferData",
            "glad_glBufferSubData", "glad_glUseProgram", "glad_glBindFramebuffer", "glad_glGetUniformLocation", "glad_glFinish",
        }.Select(n => (nint)Slot(n)).ToArray();
        // Checked before the first swap, so a false result leaves the library's pointers untouched
        // rather than half wrapped.
        if (slots.Any(static s => s == 0))
        {
            return false;
        }

        // Swap activates the wrapper before the saved pointer reaches its field. A GL call in
        // between would go through a null pointer, so no other thread may be drawing during
        // Install.
        _drawArrays = (delegate* unmanaged<uint, int, int, void>)Swap(slots[0], (nint)(delegate* unmanaged<uint, int, int, void>)&DrawArrays);
        _drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Swap(slots[1], (nint)(delegate* unmanaged<uint, int, uint, void*, void>)&DrawElements);
        _texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Swap(slots[2], (nint)(delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)&TexImage2D);
        _texSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Swap(slots[3], (nint)(delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)&TexSubImage2D);
        _bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Swap(slots[4], (nint)(delegate* unmanaged<uint, nint, void*, uint, void>)&BufferData);
        _bufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)Swap(slots[5], (nint)(delegate* unmanaged<uint, nint, nint, void*, void>)&BufferSubData);
        _useProgram = (delegate* unmanaged<uint, void>)Swap(slots[6], (nint)(delegate* unmanaged<uint, void>)&UseProgram);
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Swap(slots[7], (nint)(delegate* unmanaged<uint, uint, void>)&BindFramebuffer);
        _getUniformLocation = (delegate* unmanaged<uint, byte*, int>)Swap(slots[8], (nint)(delegate* unmanaged<uint, byte*, int>)&GetUniformLocation);
        // Read but not replaced: Finish calls it directly, and it has no counter.
        _finish = (delegate* unmanaged<void>)*(nint*)slots[9];
        Installed = true;
        return true;
    }

    private static nint Swap(nint slot, nint with)
    {
        // The old pointer must be read before the slot is overwritten, or the wrapper would have
        // nothing to forward to.
        var old = *(nint*)slot;
        *(nint*)slot = with;
        return old;
    }

    // Bytes of a texture upload: width × height × 4 is close enough for the RGBA8 textures drawn here.
    private static long TextureBytes(int w, int h, void* pixels) => pixels is null ? 0 : (long)w * h * 4;

    /// <summary>
    /// The attribute lets native code call the method through a plain function pointer; managed
    /// code cannot call it directly. The calling convention and parameters must agree with the cast
    /// in Install.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void DrawArrays(uint mode, int first, int count)
    {
        _counts.DrawCalls++;
        _drawArrays(mode, first, count);
    }

    /// <summary>
    /// Counts one call whatever the index count. Instanced draws go through other GL functions,
    /// which are not wrapped.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void DrawElements(uint mode, int count, uint type, void* indices)
    {
        _counts.DrawCalls++;
        _drawElements(mode, count, type, indices);
    }

    [UnmanagedCallersOnly]
    private static void TexImage2D(uint target, int level, int internalFormat, int w, int h, int border, uint format, uint type, void* pixels)
    {
        _counts.TextureUploads++;
        // Null pixels reserve storage without sending data, which counts as an upload of 0 bytes.
        // A 256 × 256 image with data adds 262,144 bytes.
        _counts.TextureBytes += TextureBytes(w, h, pixels);
        _texImage2D(target, level, internalFormat, w, h, border, format, type, pixels);
    }

    [UnmanagedCallersOnly]
    private static void TexSubImage2D(uint target, int level, int x, int y, int w, int h, uint format, uint type, void* pixels)
    {
        _counts.TextureUploads++;
        // Here w and h are the size of the replaced region, not of the whole texture.
        _counts.TextureBytes += TextureBytes(w, h, pixels);
        _texSubImage2D(target, level, x, y, w, h, format, type, pixels);
    }

    [UnmanagedCallersOnly]
    private static void BufferData(uint target, nint size, void* data, uint usage)
    {
        _counts.BufferUploads++;
        // Null data only allocates the buffer, so the call is counted but its size is not.
        _counts.BufferBytes += data is null ? 0 : size;
        _bufferData(target, size, data, usage);
    }

    [UnmanagedCallersOnly]
    private static void BufferSubData(uint target, nint offset, nint size, void* data)
    {
        _counts.BufferUploads++;
        // Adds the size of the replaced range; the offset plays no part.
        _counts.BufferBytes += size;
        _bufferSubData(target, offset, size, data);
    }

    [UnmanagedCallersOnly]
    private static void UseProgram(uint program)
    {
        // Counts calls, not changes: binding the same program again or binding 0 adds one as well.
        _counts.ProgramSwitches++;
        _useProgram(program);
    }

    [UnmanagedCallersOnly]
    private static void BindFramebuffer(uint target, uint framebuffer)
    {
        // Returning to the default framebuffer counts too, so entering and leaving one render
        // target makes two switches.
        _counts.TargetSwitches++;
        _bindFramebuffer(target, framebuffer);
    }

    [UnmanagedCallersOnly]
    private static int GetUniformLocation(uint program, byte* name)
    {
        _counts.UniformLookups++;
        return _getUniformLocation(program, name);
    }
}
