using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.Scheduling;

namespace DeepStrike.Engine.Net;

/// <summary>
/// One HTTP GET in flight. A waiting routine yields it and resumes on the main thread in the first
/// frame after the request has ended; the outcome is then fixed: <see cref="Succeeded"/> with the
/// body, or a failure with <see cref="Error"/>. Nothing about a fetch ever throws into a frame.
/// </summary>
public abstract class HttpFetch : IWait
{
    private bool _done;

    protected HttpFetch(string address) => Address = address;

    /// <summary>The address as asked for (it may have been refused before any request).</summary>
    public string Address { get; }

    public bool IsDone => Volatile.Read(ref _done);

    bool IWait.IsDone(Time time) => IsDone;

    public bool Succeeded { get; private set; }

    /// <summary>Why it failed, for the log: refused, timed out, HTTP 500, too large, not an image ...</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status of the last response, 0 when none came.</summary>
    public int StatusCode { get; internal set; }

    /// <summary>Bytes of body received.</summary>
    public int Length { get; internal set; }

    internal bool Reported;

    internal void Fail(string error)
    {
        Error = error;
        Succeeded = false;
        Volatile.Write(ref _done, true);
    }

    internal void Succeed()
    {
        Succeeded = true;
        Volatile.Write(ref _done, true);
    }

    /// <summary>Takes the body off the socket thread: decoding happens there, not on the main thread.</summary>
    internal abstract bool Accept(byte[] body, int length, NetSettings settings, out string error);
}

/// <summary>A text fetch: the body read as UTF-8 (a byte order mark, if any, is honoured).</summary>
public sealed class TextFetch : HttpFetch
{
    internal TextFetch(string address) : base(address) { }

    /// <summary>The body on success, empty otherwise.</summary>
    public string Text { get; private set; } = "";

    internal override bool Accept(byte[] body, int length, NetSettings settings, out string error)
    {
        error = "";
        try
        {
            using var reader = new StreamReader(new MemoryStream(body, 0, length, writable: false),
                new System.Text.UTF8Encoding(false, throwOnInvalidBytes: false), detectEncodingFromByteOrderMarks: true);
            Text = reader.ReadToEnd();
            return true;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException)
        {
            error = "the text could not be read: " + ex.Message;
            return false;
        }
    }
}

/// <summary>An image fetch: PNG or JPEG bytes decoded into a texture on the socket thread.</summary>
public sealed class ImageFetch : HttpFetch
{
    internal ImageFetch(string address) : base(address) { }

    /// <summary>The decoded image on success, null otherwise.</summary>
    public Texture? Texture { get; private set; }

    internal override bool Accept(byte[] body, int length, NetSettings settings, out string error)
    {
        error = "";
        if (!LooksLikePngOrJpeg(body, length))
        {
            error = "the body is not a PNG or JPEG image";
            return false;
        }
        var data = length == body.Length ? body : body.AsSpan(0, length).ToArray();
        // The declared size is checked first, so a small file cannot ask for a huge picture.
        try
        {
            using var probe = new MemoryStream(data, writable: false);
            var info = StbImageSharp.ImageInfo.FromStream(probe);
            if (info is null)
            {
                error = "the image header could not be read";
                return false;
            }
            if (info.Value.Width > settings.MaxImageSide || info.Value.Height > settings.MaxImageSide)
            {
                error = $"the image is {info.Value.Width}x{info.Value.Height}; the limit is {settings.MaxImageSide} per side";
                return false;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = "the image header could not be read: " + ex.Message;
            return false;
        }
        var name = ImageName(Address);
        if (!Texture.TryDecode(data, name, out var texture, out var reason))
        {
            error = reason;
            return false;
        }
        // Downloaded pictures are shown once on a panel, not tiled.
        texture.Repeat = false;
        Texture = texture;
        return true;
    }

    internal static bool LooksLikePngOrJpeg(byte[] b, int n) =>
        (n >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A)
        || (n >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);

    private static string ImageName(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return "downloaded";
        var file = Path.GetFileNameWithoutExtension(uri.AbsolutePath);
        return string.IsNullOrEmpty(file) ? "downloaded" : file;
    }
}
