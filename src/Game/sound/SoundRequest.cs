namespace Zibworks.Game;

/// <summary>
/// A download the sound manager polls once per frame: http(s) addresses, file:// addresses and plain
/// file paths (the streaming-assets folder is read the same way). The work runs in the background;
/// the fields change only from there and are read on the main thread.
/// </summary>
internal sealed class SoundRequest
{
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };

    private volatile bool isDone;
    private volatile float progress;

    public string Address { get; }
    public bool IsDone => isDone;
    public float Progress => progress;
    /// <summary>Null when the request succeeded.</summary>
    public string Error { get; private set; }
    public byte[] Bytes { get; private set; }

    private SoundRequest(string address) { Address = address; }

    public static SoundRequest Get(string address)
    {
        var r = new SoundRequest(address);
        _ = Task.Run(r.Run);
        return r;
    }

    private async Task Run()
    {
        try
        {
            if (Uri.TryCreate(Address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                await Download(uri);
            else
            {
                string path = Uri.TryCreate(Address, UriKind.Absolute, out var f) && f.IsFile ? f.LocalPath : Address;
                if (!File.Exists(path)) Error = "File not found: " + Address;
                else Bytes = await File.ReadAllBytesAsync(path);
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request ends with an error; it never looks like an empty success.
            Error = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
        }
        finally
        {
            if (Error == null) progress = 1f;
            isDone = true;
        }
    }

    private async Task Download(Uri uri)
    {
        using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead);
        if (!response.IsSuccessStatusCode)
        {
            Error = "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
            return;
        }
        long? length = response.Content.Headers.ContentLength;
        using var body = await response.Content.ReadAsStreamAsync();
        using var ms = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = await body.ReadAsync(buffer)) > 0)
        {
            ms.Write(buffer, 0, read);
            if (length > 0) progress = Math.Min(0.99f, (float)ms.Length / length.Value);
        }
        Bytes = ms.ToArray();
    }
}
