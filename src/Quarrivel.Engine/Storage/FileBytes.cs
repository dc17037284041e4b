using System.Runtime.InteropServices;

namespace Quarrivel.Engine.Storage;

/// <summary>Turns a whole file's bytes into something else (a clip, a library).</summary>
public delegate T FileParser<T>(ReadOnlySpan<byte> bytes);

/// <summary>
/// Files read only to be decoded: the bytes are held outside the managed heap while the parser runs
/// and freed at once. A running scene allocates nothing, so the collector would otherwise keep the
/// tens of megabytes of a start-up's cache files for the rest of the run.
/// </summary>
public static class FileBytes
{
    public static unsafe T Read<T>(string path, FileParser<T> parse)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        long length = RandomAccess.GetLength(handle);
        if (length > int.MaxValue) throw new IOException($"{path} is too large to read whole ({length} bytes)");
        byte* memory = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
        try
        {
            var span = new Span<byte>(memory, (int)length);
            int read = 0;
            while (read < span.Length)
            {
                int n = RandomAccess.Read(handle, span[read..], read);
                if (n == 0) break;   // the file shrank meanwhile: the parser sees what is there
                read += n;
            }
            return parse(span[..read]);
        }
        finally { NativeMemory.Free(memory); }
    }
}
