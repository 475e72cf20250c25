/*
 * Fills single-digit placeholders, "{0}" to "{9}", with zstring arguments. Each overload hands its
 * argument count to FormatCore, which puts the arguments into the shared _formatArgs slots, checks
 * them and clears the slots again when the call ends. FormatWith then scans the input twice: the
 * first pass validates the placeholders and adds up the length, the second writes into the string
 * obtained from Get.
 */
#pragma warning disable CS8981 // the scripts know these types by their lower-case names
namespace Vexa.Client.Utilities;

public sealed partial class zstring
{
    /// <summary>
    /// Indexed by argument position, so the exception names the overload's own parameter; ten
    /// entries cover the largest overload.
    /// </summary>
    private static readonly string[] ArgNames = ["arg0", "arg1", "arg2", "arg3", "arg4", "arg5", "arg6", "arg7", "arg8", "arg9"];

    public static zstring Format(string input, zstring arg0) => FormatCore(input, 1, arg0);

    public static zstring Format(string input, zstring arg0, zstring arg1) => FormatCore(input, 2, arg0, arg1);

    public static zstring Format(string input, zstring arg0, zstring arg1, zstring arg2) =>
        FormatCore(input, 3, arg0, arg1, arg2);

    public static zstring Format(string input, zstring arg0, zstring arg1, zstring arg2, zstring arg3) =>
        FormatCore(input, 4, arg0, arg1, arg2, arg3);

    public static zstring Format(string input, zstring arg0, zstring arg1, zstring arg2, zstring arg3, zstring arg4) =>
        FormatCore(input, 5, arg0, arg1, arg2, arg3, arg4);

    public static zstring Format(string input, zstring arg0, zstring arg1, zstring arg2, zstring arg3, zstring arg4, zstring arg5) =>
        FormatCore(input, 6, arg0, arg1, arg2, arg3, arg4, arg5);

    public static zstring Format(string input, zstring arg0, zstring arg1, zstring arg2, zstring arg3, zstring arg4, zstring arg5, zstring arg6) =>
        FormatCore(input, 7, arg0, arg1, arg2, arg3, arg4, arg5, arg6);

    public static zstring Format(string input, zstring arg0, zstring arg1, zstring arg2, zstring arg3, zstring arg4, zstring arg5, zstring arg6, zstring arg7) =>
        FormatCore(input, 8, arg0, arg1, arg2, arg3, arg4, arg5, arg6, arg7);

    public static zstring Format(string input, zstring arg0, zstring arg1, zstring arg2, zstring arg3, zstring arg4, zstring arg5, zstring arg6, zstring arg7, zstring arg8) =>
        FormatCore(input, 9, arg0, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8);

    public static zstring Format(string input, zstring arg0, zstring arg1, zstring arg2, zstring arg3, zstring arg4, zstring arg5, zstring arg6, zstring arg7, zstring arg8, zstring arg9) =>
        FormatCore(input, 10, arg0, arg1, arg2, arg3, arg4, arg5, arg6, arg7, arg8, arg9);

    // Fixed-arity entry keeps the hot one- and two-argument calls free of a params array.
    private static zstring FormatCore(
        string input,
        int count,
        zstring? a0,
        zstring? a1 = null,
        zstring? a2 = null,
        zstring? a3 = null,
        zstring? a4 = null,
        zstring? a5 = null,
        zstring? a6 = null,
        zstring? a7 = null,
        zstring? a8 = null,
        zstring? a9 = null)
    {
        var args = _formatArgs;
        // All ten slots are set, with null for the unused ones; count decides which of them are
        // checked and may be named by a placeholder.
        args[0] = a0;
        args[1] = a1;
        args[2] = a2;
        args[3] = a3;
        args[4] = a4;
        args[5] = a5;
        args[6] = a6;
        args[7] = a7;
        args[8] = a8;
        args[9] = a9;
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (args[i] is null || args[i]!.IsAbsent)
                {
                    throw new ArgumentNullException(ArgNames[i]);
                }
            }

            // Runs after the argument checks, so an absent argument is reported ahead of a null
            // input.
            ArgumentNullException.ThrowIfNull(input, "value");
            return FormatWith(input, args, count);
        }
        finally
        {
            // Runs on exceptions too, so the shared array does not keep arguments alive after the
            // call.
            Array.Clear(args);
        }
    }

    private static zstring FormatWith(string input, zstring?[] args, int count)
    {
        // Length pass: the exact result length, so the result is written once into a recycled string.
        var length = input.Length;
        // Resumes three characters on, just past the closing brace. There is no brace escape: in
        // "{{" the second brace is read as a digit, gives 75 and is rejected. A lone "}" is copied
        // as plain text.
        for (var i = input.IndexOf('{'); i >= 0; i = i + 3 < input.Length ? input.IndexOf('{', i + 3) : -1)
        {
            var d = PlaceholderIndex(input, i, count);
            // The index is already validated, so the message can use args[d]. Format specifiers
            // such as "{0:x}" end up here, as does "{10}" when there are at least two arguments.
            if (i + 2 >= input.Length || input[i + 2] != '}')
            {
                throw new InvalidOperationException("没有发现大括号} for argument " + args[d]!.ToString());
            }

            // Swaps the three placeholder characters for the argument's length: "hi {0}!" with
            // "Bobby" gives 7 - 3 + 5 = 9.
            length = length - 3 + args[d]!.Length;
        }

        var result = Get(length);
        // A shallow result skips the write pass and is returned just as Get gave it.
        if (result.isShallow)
        {
            return result;
        }

        var dst = result.Writable;
        var w = 0;
        // Start of the literal text not yet copied, while w is the next free position in the
        // result.
        var src = 0;
        for (var i = input.IndexOf('{'); i >= 0; i = i + 3 < input.Length ? input.IndexOf('{', i + 3) : -1)
        {
            // Needs no check because the first pass validated the same positions; both loops must
            // keep stepping alike.
            var d = input[i + 1] - '0';
            input.AsSpan(src, i - src).CopyTo(dst[w..]);
            w += i - src;
            var arg = args[d]!.Span;
            arg.CopyTo(dst[w..]);
            w += arg.Length;
            src = i + 3;
        }

        // Copies the text after the last placeholder, or the whole input when there is none. For
        // "hi {0}!" with "Bobby", w is 8 and src is 6, so "!" fills the ninth and last place.
        input.AsSpan(src).CopyTo(dst[w..]);
        return result;
    }

    private static int PlaceholderIndex(string input, int brace, int count)
    {
        // A brace that ends the input gives -1, and characters below '0' also come out negative,
        // so the one range test rejects both along with digits at or above count.
        var d = brace + 1 < input.Length ? input[brace + 1] - '0' : -1;
        if (d < 0 || d >= count)
        {
            throw new IndexOutOfRangeException("Format placeholder at " + brace + " names no argument.");
        }

        return d;
    }
}
