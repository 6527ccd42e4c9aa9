/*
 * Binds the native recogniser, its base library and a few C stream functions through P/Invoke
 * under logical names. TryLoad must succeed before any import is called: it registers Resolve with
 * the runtime and stores the two library handles. When an import is first bound, the runtime asks
 * Resolve, which maps the logical name to the stored handle, or for the C library loads one on
 * demand. The handles and the load error are static state that loading changes under one lock.
 */
using System.Runtime.InteropServices;

namespace Zibworks.Engine.Speech.PocketSphinx;

/// <summary>
/// The few entry points of the recogniser library (0.8+5prealpha ABI) that the decoder uses.
/// Library names can be replaced before the first call, which is how tests simulate a missing library.
/// </summary>
internal static class PocketSphinxNative
{
    /// <summary>
    /// Keys that Resolve compares with, not file names; the files tried are in the arrays below.
    /// </summary>
    internal const string Decoder = "zib-pocketsphinx";
    internal const string Base = "zib-sphinxbase";
    internal const string LibC = "zib-libc";

    /// <summary>The shared objects tried for each logical library, in order.</summary>
    internal static string[] DecoderFiles = { "libpocketsphinx.so.3", "libpocketsphinx.so" };
    internal static string[] BaseFiles = { "libsphinxbase.so.3", "libsphinxbase.so" };
    private static readonly string[] LibCFiles = { "libc.so.6", "libc.so", "libSystem.dylib" };

    private static readonly object gate = new();
    private static bool resolverSet;
    private static IntPtr decoderHandle, baseHandle, libcHandle;
    private static string loadError;

    /// <summary>Loads both libraries; false and a reason when either is missing.</summary>
    internal static bool TryLoad(out string error)
    {
        lock (gate)
        {
            if (!resolverSet)
            {
                // The runtime accepts one resolver per assembly and throws on a second
                // registration, hence the flag, which ForgetForTests leaves set.
                NativeLibrary.SetDllImportResolver(typeof(PocketSphinxNative).Assembly, Resolve);
                resolverSet = true;
            }
            if (decoderHandle != IntPtr.Zero && baseHandle != IntPtr.Zero) { error = null; return true; }
            // Cleared so that a failure from an earlier call cannot make this one report false.
            loadError = null;
            baseHandle = LoadFirst(BaseFiles);
            // The decoder library depends on the base library, so it is tried only once that is
            // loaded; otherwise the error names the base files.
            if (baseHandle != IntPtr.Zero) decoderHandle = LoadFirst(DecoderFiles);
            error = loadError;
            return error == null;
        }
    }

    /// <summary>Forgets loaded handles so that other library names are tried (tests).</summary>
    internal static void ForgetForTests()
    {
        // Only the stored handles are dropped: the libraries stay in the process, and imports
        // already bound keep their targets.
        lock (gate) { decoderHandle = IntPtr.Zero; baseHandle = IntPtr.Zero; }
    }

    private static IntPtr LoadFirst(string[] names)
    {
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var h)) return h;
        loadError = "speech library not found (tried " + string.Join(", ", names) + ")";
        return IntPtr.Zero;
    }

    private static IntPtr Resolve(string name, System.Reflection.Assembly asm, DllImportSearchPath? path)
    {
        if (name == Decoder) return decoderHandle;
        if (name == Base) return baseHandle;
        // Loaded at first use rather than in TryLoad, so a system without it can still recognise
        // speech. Once a handle is held, the loop stops at its first name.
        if (name == LibC)
        {
            // Only to read a search from memory; without it the near misses are not built (and said so).
            lock (gate)
                foreach (var n in LibCFiles)
                    if (libcHandle != IntPtr.Zero || NativeLibrary.TryLoad(n, out libcHandle)) break;
            return libcHandle;
        }
        // Zero hands any other library name back to the runtime's normal search.
        return IntPtr.Zero;
    }

    // sphinxbase
    [DllImport(Base)] internal static extern IntPtr cmd_ln_parse_r(IntPtr inout, IntPtr defn, int argc, IntPtr[] argv, int strict);
    [DllImport(Base)] internal static extern int cmd_ln_free_r(IntPtr cmdln);
    [DllImport(Base)] internal static extern int err_set_logfp(IntPtr stream);
    [DllImport(Base)] internal static extern int err_set_logfile([MarshalAs(UnmanagedType.LPUTF8Str)] string path);
    [DllImport(Base)] internal static extern IntPtr fsg_model_readfile([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr logmath, float lw);
    /// <summary>
    /// Models are reference counted: this drops one reference.
    /// </summary>
    [DllImport(Base)] internal static extern int fsg_model_free(IntPtr fsg);
    [DllImport(Base)] internal static extern IntPtr fsg_model_read(IntPtr file, IntPtr logmath, float lw);
    [DllImport(Base)] internal static extern IntPtr logmath_retain(IntPtr logmath);
    [DllImport(Base)] internal static extern int logmath_free(IntPtr logmath);

    // C library: a read-only stream over a buffer
    [DllImport(LibC)] internal static extern unsafe IntPtr fmemopen(byte* buffer, nuint size, [MarshalAs(UnmanagedType.LPUTF8Str)] string mode);
    /// <summary>
    /// Closing the stream does not free the caller's buffer, which must stay pinned until then.
    /// </summary>
    [DllImport(LibC)] internal static extern int fclose(IntPtr stream);

    // pocketsphinx
    [DllImport(Decoder)] internal static extern IntPtr ps_args();
    [DllImport(Decoder)] internal static extern IntPtr ps_init(IntPtr config);
    [DllImport(Decoder)] internal static extern int ps_free(IntPtr ps);
    [DllImport(Decoder)] internal static extern int ps_set_jsgf_string(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string jsgf);
    [DllImport(Decoder)] internal static extern int ps_set_allphone_file(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string path);
    /// <summary>
    /// The decoder owns the result; call logmath_retain before keeping or freeing it.
    /// </summary>
    [DllImport(Decoder)] internal static extern IntPtr ps_get_logmath(IntPtr ps);
    [DllImport(Decoder)] internal static extern int ps_set_fsg(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, IntPtr fsg);
    [DllImport(Decoder)] internal static extern int ps_unset_search(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Decoder)] internal static extern int ps_set_search(IntPtr ps, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Decoder)] internal static extern int ps_start_stream(IntPtr ps);
    [DllImport(Decoder)] internal static extern int ps_start_utt(IntPtr ps);
    /// <summary>
    /// Call between ps_start_utt and ps_end_utt. nSamples counts 16-bit samples, not bytes.
    /// </summary>
    [DllImport(Decoder)] internal static extern unsafe int ps_process_raw(IntPtr ps, short* data, nuint nSamples, int noSearch, int fullUtt);
    [DllImport(Decoder)] internal static extern int ps_end_utt(IntPtr ps);
    [DllImport(Decoder)] internal static extern int ps_get_n_frames(IntPtr ps);
    /// <summary>
    /// Null without a hypothesis. The text belongs to the decoder, so it is an IntPtr: a string
    /// return type would make the marshaller free it.
    /// </summary>
    [DllImport(Decoder)] internal static extern IntPtr ps_get_hyp(IntPtr ps, out int bestScore);
    [DllImport(Decoder)] internal static extern IntPtr ps_seg_iter(IntPtr ps);
    /// <summary>
    /// Frees the iterator and returns null after the last segment, so ps_seg_free is only for
    /// stopping early.
    /// </summary>
    [DllImport(Decoder)] internal static extern IntPtr ps_seg_next(IntPtr seg);
    [DllImport(Decoder)] internal static extern IntPtr ps_seg_word(IntPtr seg);
    /// <summary>
    /// Both frames are inclusive: sf 10 and ef 24 span 15 frames.
    /// </summary>
    [DllImport(Decoder)] internal static extern void ps_seg_frames(IntPtr seg, out int sf, out int ef);
    [DllImport(Decoder)] internal static extern int ps_seg_prob(IntPtr seg, out int ascr, out int lscr, out int lback);
    [DllImport(Decoder)] internal static extern void ps_seg_free(IntPtr seg);
}
