using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Vexa.Engine;

/// <summary>
/// Asks the processor to start loading an object's first lines ahead of its use: a crowd's per-bone objects are
/// cold in each frame's passes, and a walk that names the next bone early overlaps the loads instead of waiting
/// for each in turn. Only a hint: an object moved by the collector meanwhile costs a wasted load, nothing more.
/// </summary>
internal static class CacheHint
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Lines(object? o, int lines)
    {
        if (Sse.IsSupported && o is not null)
        {
            var p = (byte*)Unsafe.As<object, nint>(ref o);
            for (var i = 0; i < lines; i++)
            {
                Sse.Prefetch0(p + (i * 64));
            }
        }
    }
}
