/*
 * Builds a GraphicsDeviceInfo from what the current GL context reports. Read guards ReadNow, which
 * finds the GL functions through the window library's pointer variables, asks for strings, limits
 * and extensions, and derives the feature flags from the version or an extension name.
 * MesaRenderer adds ids and video memory through GLX where it can, and zeros stand for facts
 * nobody supplied. A context must be current on the calling thread, since the GL queries answer
 * for that context.
 */
using System.Runtime.InteropServices;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Reads the current GL context's facts through the GL entry points the window library loaded (and, for the
/// video memory and the vendor and device ids, the Mesa renderer query of GLX when the driver offers it).
/// </summary>
internal static unsafe class GlDevice
{
    private const uint Vendor = 0x1F00;
    private const uint Renderer = 0x1F01;
    private const uint Version = 0x1F02;
    private const uint Extensions = 0x1F03;
    private const uint ShadingLanguageVersion = 0x8B8C;
    private const uint MaxTextureSize = 0x0D33;
    private const uint MaxDrawBuffers = 0x8824;
    private const uint NumExtensions = 0x821D;
    private const uint MajorVersion = 0x821B;
    private const uint MinorVersion = 0x821C;
    /// <summary>
    /// This query answers in kilobytes, unlike the Mesa one, hence the division by 1024 in ReadNow.
    /// </summary>
    private const uint NvxTotalMemoryKb = 0x9048;
    private const int GlxVendorId = 0x8183;
    private const int GlxDeviceId = 0x8184;
    private const int GlxVideoMemory = 0x8187;

    public static GraphicsDeviceInfo? Read()
    {
        try
        {
            return ReadNow();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Failing to bind to a native library costs the facts, not the run: the caller gets
            // null.
            Log.Warning("Graphics device facts unavailable: " + ex.Message);
            return null;
        }
    }

    private static GraphicsDeviceInfo? ReadNow()
    {
        // These two functions are required, and a missing or unloaded one gives null. The patterns
        // also bind each non-zero address to its variable. glGetStringi and glGetError are
        // optional and are tested for null before use.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
            || Pointer(raylib, "glad_glGetString") is not (var getStringAddress and not 0)
            || Pointer(raylib, "glad_glGetIntegerv") is not (var getIntegerAddress and not 0))
        {
            return null;
        }

        var getString = (delegate* unmanaged<uint, byte*>)getStringAddress;
        var getStringi = (delegate* unmanaged<uint, uint, byte*>)Pointer(raylib, "glad_glGetStringi");
        var getInteger = (delegate* unmanaged<uint, int*, void>)getIntegerAddress;
        var getError = (delegate* unmanaged<uint>)Pointer(raylib, "glad_glGetError");
        string Text(uint name) => Marshal.PtrToStringUTF8((nint)getString(name)) ?? string.Empty;
        int Integer(uint name)
        {
            // Starts at 0 so that a query the driver rejects reads as 0.
            var value = 0;
            getInteger(name, &value);
            if (getError is not null)
            {
                // An enum the driver does not know leaves 0 and an error that must not reach later GL calls.
                while (getError() != 0)
                {
                }
            }

            return value;
        }

        var extensions = new HashSet<string>(StringComparer.Ordinal);
        // Extension names are fetched one by one by index. Where the count or the indexed function
        // is unavailable the set stays empty, and the flags below rest on the version alone.
        var count = Integer(NumExtensions);
        if (getStringi is not null && count > 0)
        {
            for (var i = 0u; i < (uint)count; i++)
            {
                if (Marshal.PtrToStringUTF8((nint)getStringi(Extensions, i)) is { } e)
                {
                    extensions.Add(e);
                }
            }
        }

        var major = Integer(MajorVersion);
        var minor = Integer(MinorVersion);
        // Packs the version into one number for the comparisons below: 4 and 3 give 43, which
        // passes the compute shader test.
        var gl = major * 10 + minor;
        var (vendorId, deviceId, memory) = MesaRenderer();
        // Asked only if Mesa gave no memory figure; 8,388,608 KB becomes 8192 MB.
        if (memory == 0 && extensions.Contains("GL_NVX_gpu_memory_info"))
        {
            memory = Integer(NvxTotalMemoryKb) / 1024;
        }

        return new GraphicsDeviceInfo
        {
            DeviceName = Text(Renderer),
            Vendor = Text(Vendor),
            Version = "OpenGL " + Text(Version),
            DeviceId = deviceId,
            VendorId = vendorId,
            MemoryMb = memory,
            ShaderLevel = ShaderLevelOf(Text(ShadingLanguageVersion)),
            MaxTextureSize = Integer(MaxTextureSize),
            NpotSupport = gl >= 20 ? "Full" : "None",
            RenderTargetCount = Math.Max(1, Integer(MaxDrawBuffers)),
            Supports3DTextures = gl >= 12,
            SupportsComputeShaders = gl >= 43 || extensions.Contains("GL_ARB_compute_shader"),
            SupportsImageEffects = true,
            SupportsInstancing = gl >= 31 || extensions.Contains("GL_ARB_draw_instanced"),
            SupportsRenderToCubemap = gl >= 30 || extensions.Contains("GL_ARB_framebuffer_object"),
            SupportsShadows = true,
            SupportsSparseTextures = extensions.Contains("GL_ARB_sparse_texture"),
        };
    }

    /// <summary>"4.50 NVIDIA" gives 45; text without a version gives 0.</summary>
    internal static int ShaderLevelOf(string glsl)
    {
        // Takes the text before the first space and only the first digit after the dot, so "4.50"
        // gives 4 * 10 + 5. A text such as "OpenGL ES GLSL ES 3.20" starts with a word without a
        // dot and gives 0.
        var parts = glsl.Split(' ', 2)[0].Split('.');
        return parts.Length >= 2 && int.TryParse(parts[0], out var major) && parts[1].Length > 0
            && int.TryParse(parts[1][..1], out var minor) ? major * 10 + minor : 0;
    }

    // GLX_MESA_query_renderer answers for the current context; other drivers are not asked.
    private static (int VendorId, int DeviceId, int MemoryMb) MesaRenderer()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var libGl)
            || !NativeLibrary.TryGetExport(libGl, "glXGetCurrentDisplay", out var currentDisplay)
            || !NativeLibrary.TryGetExport(libGl, "glXQueryExtensionsString", out var queryExtensions)
            || !NativeLibrary.TryGetExport(libGl, "glXGetProcAddressARB", out var getProc))
        {
            return (0, 0, 0);
        }

        var display = ((delegate* unmanaged<nint>)currentDisplay)();
        // No GLX display is current, for instance when the context was made through EGL.
        if (display == 0)
        {
            return (0, 0, 0);
        }

        var list = Marshal.PtrToStringUTF8(((delegate* unmanaged<nint, int, nint>)queryExtensions)(display, 0)) ?? string.Empty;
        // Splitting compares whole names, so a longer name that contains this one does not match.
        // The list has to be checked first because glXGetProcAddressARB may return a non-null
        // pointer even for a function the driver lacks.
        if (!list.Split(' ').Contains("GLX_MESA_query_renderer"))
        {
            return (0, 0, 0);
        }

        // The lookup expects a C string, hence the closing zero byte.
        var name = "glXQueryCurrentRendererIntegerMESA\0"u8;
        nint query;
        fixed (byte* p = name)
        {
            query = ((delegate* unmanaged<byte*, nint>)getProc)(p);
        }

        if (query == 0)
        {
            return (0, 0, 0);
        }

        var ask = (delegate* unmanaged<int, uint*, int>)query;
        // Results start at 0 and the return values are not examined, so a query that writes
        // nothing leaves 0; for memory that lets ReadNow try the NVX figure.
        uint vendor = 0, device = 0, memory = 0;
        ask(GlxVendorId, &vendor);
        ask(GlxDeviceId, &device);
        ask(GlxVideoMemory, &memory);
        // All bits set means the driver has no such id (software renderers).
        static int Id(uint v) => v == uint.MaxValue ? 0 : (int)v;
        return (Id(vendor), Id(device), (int)memory);
    }

    /// <summary>
    /// Reads the function address out of the exported variable. The result is 0 both when the
    /// symbol is missing and when the variable has not been filled in.
    /// </summary>
    private static nint Pointer(nint library, string symbol) =>
        NativeLibrary.TryGetExport(library, symbol, out var address) ? *(nint*)address : 0;
}
