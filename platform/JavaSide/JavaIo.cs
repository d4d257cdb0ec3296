/*
 * Imitates the java.io classes needed to read a packed text file: a URL opens a byte stream, a
 * reader decodes it to UTF-16 units, and a buffered reader joins those into lines. Each layer
 * pulls from the one below on demand, and closing the top closes the stream through the chain.
 * Failures that are checked for surface as JavaException with the Java exception name in the text.
 * The position, decoder and lookahead are kept without locks, so one chain belongs to one thread
 * at a time.
 */
using System.Text;
using Engine;
using Platform.Java;

namespace Platform.JavaSide;

/// <summary>
/// java.net.URL for the jar URLs of packed files ("jar:file://…!/assets/a/b.txt"), which the
/// desktop maps into its StreamingAssets folder. Only the Android code path uses it.
/// </summary>
[JavaName("java.net.URL")]
internal sealed class JavaUrl
{
    const string AssetsMarker = "!/assets/";
    readonly string url;

    /// <summary>
    /// Only null is refused here; the form of the URL is checked when the stream is opened.
    /// </summary>
    public JavaUrl(string url) => this.url = url ?? throw new JavaException("java.net.MalformedURLException: null");

    public JavaInputStream openStream()
    {
        string path = LocalPath(url);
        if (!File.Exists(path)) throw new JavaException("java.io.FileNotFoundException: " + url);
        // The whole file is read at once, so the stream holds no file handle and closing it
        // releases none.
        try { return new JavaInputStream(StandIns.Current, File.ReadAllBytes(path)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new JavaException("java.io.IOException: " + ex.Message);
        }
    }

    /// <summary>The packed path inside StreamingAssets; anything that leaves the folder is refused.</summary>
    internal static string LocalPath(string url)
    {
        if (!url.StartsWith("jar:file:", StringComparison.Ordinal))
            throw new JavaException("java.net.MalformedURLException: unsupported URL " + url);
        int at = url.IndexOf(AssetsMarker, StringComparison.Ordinal);
        if (at < 0) throw new JavaException("java.io.FileNotFoundException: " + url);
        string relative = url[(at + AssetsMarker.Length)..];
        // The rooted test matters because Path.Combine drops the root when its second part is
        // rooted. Empty segments, as in "a//b", are refused too.
        if (relative.Length == 0 || relative.Split('/', '\\').Any(p => p is ".." or "") || Path.IsPathRooted(relative))
            throw new JavaException("java.io.FileNotFoundException: " + url);
        string root = Path.GetFullPath(AppInfo.StreamingAssetsPath);
        string full = Path.GetFullPath(Path.Combine(root, relative));
        // The separator is added so that a sibling folder whose name merely begins with the root's
        // name does not match.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new JavaException("java.io.FileNotFoundException: " + url);
        return full;
    }
}

[JavaName("java.io.InputStream")]
internal sealed class JavaInputStream
{
    readonly StandInState state;
    readonly byte[] data;
    int position;
    bool closed;

    internal JavaInputStream(StandInState state, byte[] data)
    {
        this.state = state;
        this.data = data;
        // Counted at creation and matched by one StreamClosed in close.
        state.StreamOpened();
    }

    public int available()
    {
        EnsureOpen();
        return data.Length - position;
    }

    public int read(byte[] buffer, int offset, int length)
    {
        EnsureOpen();
        if (offset < 0 || length < 0 || offset + length > buffer.Length)
            throw new JavaException("java.lang.IndexOutOfBoundsException: offset " + offset + ", length " + length);
        // A zero length gives 0 even at the end of the data, so this test comes before the one for
        // -1.
        if (length == 0) return 0;
        if (position >= data.Length) return -1;
        // A read may be short: with 10 bytes, position 8 and length 5 it returns 2, and the next
        // call returns -1.
        int n = Math.Min(length, data.Length - position);
        Array.Copy(data, position, buffer, offset, n);
        position += n;
        return n;
    }

    public int read()
    {
        EnsureOpen();
        return position < data.Length ? data[position++] : -1;
    }

    public void close()
    {
        // A second close does nothing, which keeps the opened and closed counts in step.
        if (closed) return;
        closed = true;
        state.StreamClosed();
    }

    void EnsureOpen()
    {
        if (closed) throw new JavaException("java.io.IOException: Stream closed");
    }
}

[JavaName("java.io.InputStreamReader")]
internal sealed class JavaInputStreamReader
{
    readonly JavaInputStream stream;
    readonly Decoder decoder = new UTF8Encoding(false).GetDecoder();
    /// <summary>
    /// Holds decoded units not yet returned, since one byte can complete a character of two units.
    /// </summary>
    readonly Queue<char> pending = new();

    public JavaInputStreamReader(JavaInputStream stream) => this.stream = stream;

    /// <summary>One UTF-16 unit, or -1 at the end.</summary>
    public int read()
    {
        var one = new byte[1];
        var chars = new char[2];
        // Feeds one byte at a time until a unit comes out. The three bytes of "€" give nothing,
        // nothing, then one unit.
        while (pending.Count == 0)
        {
            int b = stream.read();
            if (b < 0)
            {
                // At the end, the flush turns an unfinished sequence into a replacement character
                // instead of dropping it.
                int tail = decoder.GetChars([], 0, 0, chars, 0, flush: true);
                for (int i = 0; i < tail; i++) pending.Enqueue(chars[i]);
                if (pending.Count == 0) return -1;
                break;
            }
            one[0] = (byte)b;
            int n = decoder.GetChars(one, 0, 1, chars, 0, flush: false);
            for (int i = 0; i < n; i++) pending.Enqueue(chars[i]);
        }
        return pending.Dequeue();
    }

    public void close() => stream.close();
}

[JavaName("java.io.BufferedReader")]
internal sealed class JavaBufferedReader(JavaInputStreamReader reader)
{
    /// <summary>
    /// One unit read too far after "\r". The empty mark is int.MinValue because -1 is a real value
    /// here, meaning the end.
    /// </summary>
    int lookahead = int.MinValue;

    /// <summary>A line without its terminator ("\n", "\r" or "\r\n"), or null at the end.</summary>
    public string? readLine()
    {
        var sb = new StringBuilder();
        int c = Next();
        // Only an end before the first unit gives null; a blank line gives an empty string, and
        // "a\n" gives "a", then null.
        if (c < 0) return null;
        while (c >= 0 && c != '\n' && c != '\r')
        {
            sb.Append((char)c);
            c = Next();
        }
        if (c == '\r')
        {
            int after = Next();
            // In "a\rb" the "b" is kept for the next line; in "a\r\n" the "\n" is swallowed.
            if (after != '\n') lookahead = after;
        }
        return sb.ToString();
    }

    public void close() => reader.close();

    int Next()
    {
        if (lookahead != int.MinValue)
        {
            int c = lookahead;
            lookahead = int.MinValue;
            return c;
        }
        return reader.read();
    }
}
