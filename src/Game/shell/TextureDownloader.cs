/*
 * Waits until the catalogue view and the station list are ready, then turns their picture
 * addresses into queue entries, once for each source. Update fills the queue and starts a Download
 * routine whenever a slot is free; Download checks the address, fetches the bytes, has Decode turn
 * them into a texture and passes that to HandOver, which picks the view by the entry's type. The
 * slot counter ties the two together: Update raises it before a routine starts and Download lowers
 * it again. Decode relies on TryReadSize, which finds the picture's size in the raw header bytes.
 */
using System.Buffers.Binary;
using System.Collections;
using Zibworks.Engine.Core;
using Zibworks.Engine.Net;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Kivo.Trellan;

/// <summary>
/// Fetches the catalogue's pictures once its views are built, first in first out, at most
/// <see cref="maxNumberOfConcurrentTextureDownloads"/> at a time, and hands each to the view that
/// shows it. Pictures come only from the configured services host over http(s), without redirects,
/// within a size limit, and must be PNG or JPEG pictures of sensible size (checked before decoding);
/// anything else is logged with its address and the view keeps its placeholder.
/// </summary>
public sealed class TextureDownloader : Behaviour
{
    public const float TimeoutSeconds = 10f;
    public const long MaxPictureBytes = 2 * 1024 * 1024;
    /// <summary>
    /// The limit is inclusive and holds for each side alone: 2048 x 2048 passes, 2049 x 1 is
    /// refused.
    /// </summary>
    public const int MaxPictureSide = 2048;
    /// <summary>At most this many pictures are fetched for one catalogue.</summary>
    public const int MaxQueuedPictures = 400;

    /// <summary>
    /// One picture to fetch and where it goes. The type decides which of the view fields HandOver
    /// reads; QueueCatalogue and Update fill just the one that fits it and leave the others null.
    /// </summary>
    public sealed class TextureQueueInfo
    {
        public enum Type
        {
            LargeFeature = 0,
            AppIcon = 1,
            AppBadge = 2,
            MoreAppsButtonIcon = 3,
            MoreAppsButtonBadge = 4,
            SplitFeatureLeft = 5,
            SplitFeatureRight = 6,
            StationLogo = 7,
        }

        public LargeFeatureView largeFeatureView;
        public AppIconView appIconView;
        public MoreAppsButton moreAppsButton;
        public SplitFeatureView splitFeatureView;
        public SceneObject targetObject;
        public string imageURL;
        public Type type;
    }

    /// <summary>
    /// While either source is null or not yet finished, its part of Update simply waits. The two
    /// hasStarted flags below are not cleared in this class, so a source that is replaced after its
    /// turn is not queued again.
    /// </summary>
    public MoreAppsData moreAppsData;
    public LocalizationData localizationData;
    public bool useCacheBusting;
    public bool hasStartedAddingMoreAppsTextures, hasStartedAddingLocalizationTextures;
    public Queue<TextureQueueInfo> textureQueue = new();
    public int maxNumberOfConcurrentTextureDownloads = 2;
    /// <summary>
    /// Slots in use. Code that calls Download itself must raise this first, because Download lowers
    /// it on refusal as well as after a fetch.
    /// </summary>
    public int numberOfCurrentTextureDownloads;

    /// <summary>Every picture's address in the order its download started.</summary>
    public readonly List<string> started = new();
    /// <summary>Every picture that ended, in the order they ended, and whether it was shown.</summary>
    public readonly List<(TextureQueueInfo Info, bool Shown)> finished = new();
    /// <summary>
    /// Requests under way, kept so that OnDestroy can abort them.
    /// </summary>
    private readonly List<WebRequest> running = new();

    protected override void Update()
    {
        if (!hasStartedAddingLocalizationTextures && localizationData != null && localizationData.hasFinishedPopulatingStations)
        {
            hasStartedAddingLocalizationTextures = true;
            // The station logo is the second station's white logo.
            if (localizationData.stations.Count > 1)
                Enqueue(new TextureQueueInfo { type = TextureQueueInfo.Type.StationLogo, targetObject = localizationData.stationLogoObject, imageURL = localizationData.stations[1].whiteLogoURL });
        }
        if (!hasStartedAddingMoreAppsTextures && moreAppsData != null && moreAppsData.hasFinishedGeneratingView)
        {
            hasStartedAddingMoreAppsTextures = true;
            QueueCatalogue();
        }
        // Entries beyond the limit stay queued: with a limit of 2 and two fetches under way, a
        // third waits for an Update after one of them has given its slot back.
        while (numberOfCurrentTextureDownloads < maxNumberOfConcurrentTextureDownloads && textureQueue.Count > 0)
        {
            numberOfCurrentTextureDownloads++;
            StartRoutine(Download(textureQueue.Dequeue()));
        }
    }

    private void QueueCatalogue()
    {
        var data = moreAppsData;
        // The button's icon is queued first, so among the catalogue's pictures it is also the
        // first to start. Its address and the badge's are used as they are; the block pictures
        // below go through Busted.
        Enqueue(new TextureQueueInfo { type = TextureQueueInfo.Type.MoreAppsButtonIcon, moreAppsButton = data.moreAppsButton, imageURL = data.moreAppsButtonImageURL });
        // A badge is optional, so an empty address is skipped here. An empty icon or feature
        // address is still queued, and ends in Download as a logged refusal.
        if (!string.IsNullOrEmpty(data.moreAppsButtonBadgeURL))
            Enqueue(new TextureQueueInfo { type = TextureQueueInfo.Type.MoreAppsButtonBadge, moreAppsButton = data.moreAppsButton, imageURL = data.moreAppsButtonBadgeURL });
        foreach (var block in data.viewBlocks)
        {
            switch (block.type)
            {
                case MoreAppsViewBlock.Type.LargeFeature:
                    Enqueue(new TextureQueueInfo { type = TextureQueueInfo.Type.LargeFeature, largeFeatureView = block.largeFeatureView, imageURL = Busted(block.featureImageURL) });
                    break;
                case MoreAppsViewBlock.Type.SplitFeature:
                    Enqueue(new TextureQueueInfo { type = TextureQueueInfo.Type.SplitFeatureLeft, splitFeatureView = block.splitFeatureView, imageURL = Busted(block.splitLeftImageURL) });
                    Enqueue(new TextureQueueInfo { type = TextureQueueInfo.Type.SplitFeatureRight, splitFeatureView = block.splitFeatureView, imageURL = Busted(block.splitRightImageURL) });
                    break;
                case MoreAppsViewBlock.Type.PanelSingleRow or MoreAppsViewBlock.Type.PanelPreferTwoRows or MoreAppsViewBlock.Type.PanelLargeIcons:
                    foreach (var app in block.appList)
                    {
                        Enqueue(new TextureQueueInfo { type = TextureQueueInfo.Type.AppIcon, appIconView = app.appIconView, imageURL = Busted(app.iconURL) });
                        if (!string.IsNullOrEmpty(app.badgeURL))
                            Enqueue(new TextureQueueInfo { type = TextureQueueInfo.Type.AppBadge, appIconView = app.appIconView, imageURL = Busted(app.badgeURL) });
                    }
                    break;
            }
        }
    }

    private string Busted(string url)
    {
        // An empty address passes through unchanged, so that Allowed still reports it as missing
        // instead of seeing a lone query string.
        if (!useCacheBusting || string.IsNullOrEmpty(url)) return url;
        string bust = DataDownloader.CacheBust();
        // The added piece brings its own leading character, which has to give way to "&" when the
        // address already has a query: with a piece of "?n", "a.png" becomes "a.png?n" and
        // "a.png?v=1" becomes "a.png?v=1&n".
        return url.Contains('?') ? url + "&" + bust[1..] : url + bust;
    }

    private void Enqueue(TextureQueueInfo info)
    {
        // The limit counts entries waiting at this moment. QueueCatalogue adds its pictures in one
        // go, before Update takes any out, so a station logo still waiting uses up one of the 400
        // places.
        if (textureQueue.Count >= MaxQueuedPictures)
        {
            if (textureQueue.Count == MaxQueuedPictures) Log.Warning("More apps: more than " + MaxQueuedPictures + " pictures; the rest are not fetched");
            return;
        }
        textureQueue.Enqueue(info);
    }

    /// <summary>One picture: fetched, checked, decoded and handed to its view (or logged).</summary>
    public IEnumerator Download(TextureQueueInfo info)
    {
        string url = info.imageURL;
        // Recorded before the check, so refused addresses, even null ones, appear in this list
        // too. Each exit below adds one entry to finished.
        started.Add(url);
        if (!Allowed(url, out string problem))
        {
            // No request is made for a refused address, so its slot is given back here.
            numberOfCurrentTextureDownloads--;
            Log.Error(problem + " : " + Printable(url));
            finished.Add((info, false));
            yield break;
        }
        var request = WebRequest.Get(url, TimeoutSeconds, MaxPictureBytes, followRedirects: false);
        running.Add(request);
        // The routine rests here until the request ends; the slot is freed right after, whether
        // the fetch failed or not, and before decoding.
        yield return request;
        running.Remove(request);
        numberOfCurrentTextureDownloads--;
        if (request.Error != null)
        {
            Log.Error(request.Error + " : " + url);
            finished.Add((info, false));
            yield break;
        }
        // Decode needs an absolute address to name the texture, which Allowed has already
        // established.
        var texture = Decode(request.Bytes, url, out problem);
        if (texture == null)
        {
            Log.Error(problem + " : " + url);
            finished.Add((info, false));
            yield break;
        }
        texture.FilterMode = FilterMode.Bilinear;
        bool shown = HandOver(info, texture);
        finished.Add((info, shown));
    }

    private bool HandOver(TextureQueueInfo info, Texture texture)
    {
        // The guards send an entry whose view is null to the default case, which logs it and
        // reports the picture as not shown.
        switch (info.type)
        {
            case TextureQueueInfo.Type.LargeFeature when info.largeFeatureView != null:
                info.largeFeatureView.SetFeatureTexture(texture); return true;
            case TextureQueueInfo.Type.AppIcon when info.appIconView != null:
                info.appIconView.SetIconTexture(texture); return true;
            case TextureQueueInfo.Type.AppBadge when info.appIconView != null:
                info.appIconView.SetBadgeTexture(texture); return true;
            // This case has no guard, because the catalogue must learn that the button's picture
            // has arrived even when there is no button to put it on.
            case TextureQueueInfo.Type.MoreAppsButtonIcon:
                info.moreAppsButton?.SetIconTexture(texture);
                if (moreAppsData != null) moreAppsData.hasFinishedPopulatingMoreAppsButtonTexture = true;
                return info.moreAppsButton != null;
            case TextureQueueInfo.Type.MoreAppsButtonBadge when info.moreAppsButton != null:
                info.moreAppsButton.SetBadgeTexture(texture); return true;
            case TextureQueueInfo.Type.SplitFeatureLeft when info.splitFeatureView != null:
                info.splitFeatureView.SetLeftTexture(texture); return true;
            case TextureQueueInfo.Type.SplitFeatureRight when info.splitFeatureView != null:
                info.splitFeatureView.SetRightTexture(texture); return true;
            case TextureQueueInfo.Type.StationLogo:
                Log.Info("Station logo " + texture.Width + " x " + texture.Height);
                // Inactive children are searched as well, so a logo that is still hidden gets its
                // picture. A material is made only where the renderer has none; otherwise the
                // existing one just changes its texture.
                var r = info.targetObject?.GetComponentInChildren<Renderer>(includeInactive: true);
                if (r == null) return false;
                r.Material ??= new Material("Station Logo");
                r.Material.MainTexture = texture;
                return true;
            default:
                Log.Warning("More apps: a picture arrived for a view that is gone: " + info.imageURL);
                return false;
        }
    }

    /// <summary>Whether a picture address may be fetched: http(s), on the configured services host.</summary>
    public static bool Allowed(string url, out string problem)
    {
        // The first check that fails gives the reason, and the order matters: the host is looked
        // up only for an address already known to be absolute and http(s).
        problem = null;
        if (string.IsNullOrEmpty(url)) problem = "No picture address";
        else if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            problem = "Picture is not fetched: only http(s) addresses are used";
        else if (!Config.IsOnServicesHost(url)) problem = "Picture is not fetched: it is not on the services host";
        return problem == null;
    }

    /// <summary>
    /// The picture in the bytes, or null with the reason: PNG or JPEG only, at most
    /// <see cref="MaxPictureSide"/> pixels a side, read from the header before anything is decoded
    /// (so a small file claiming a vast picture is never unpacked).
    /// </summary>
    public static Texture Decode(byte[] bytes, string url, out string problem)
    {
        problem = null;
        if (!TryReadSize(bytes, out int w, out int h, out string kind))
        {
            problem = "Not a PNG or JPEG picture (" + (bytes?.Length ?? 0) + " bytes)";
            return null;
        }
        if (w < 1 || h < 1 || w > MaxPictureSide || h > MaxPictureSide)
        {
            problem = "The " + kind + " picture is " + w + " x " + h + " pixels; at most " + MaxPictureSide + " a side is shown";
            return null;
        }
        try
        {
            var t = Texture.FromImageBytes(bytes, "more apps " + Path.GetFileName(new Uri(url).AbsolutePath));
            // The limits above were checked against the header, so a decoded picture of another
            // size is refused, as those checks did not cover it.
            if (t.Width != w || t.Height != h) { problem = "The picture's size does not match its header"; return null; }
            return t;
        }
        catch (InvalidDataException e)
        {
            // Only InvalidDataException becomes a reason for the log; other exceptions reach the
            // caller.
            problem = "The " + kind + " picture cannot be decoded (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>The size a PNG or JPEG header declares.</summary>
    public static bool TryReadSize(byte[] b, out int width, out int height, out string kind)
    {
        // On a false result the sizes are 0, but kind may already say "JPEG", so callers must go
        // by the return value.
        width = height = 0;
        kind = null;
        if (b == null) return false;
        ReadOnlySpan<byte> png = stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        // Width sits at bytes 16 to 19 and height at 20 to 23, hence at least 24 bytes.
        if (b.Length >= 24 && b.AsSpan(0, 8).SequenceEqual(png) && b[12] == 'I' && b[13] == 'H' && b[14] == 'D' && b[15] == 'R')
        {
            kind = "PNG";
            // The header's number is unsigned and may not fit an int. Capping it keeps it
            // positive: 0x80000000 becomes 2147483647, which Decode then refuses as too large.
            width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(16)));
            height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(20)));
            return true;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            kind = "JPEG";
            // Walks the segments after the two opening bytes until one declares the size. The loop
            // condition keeps the furthest read, at i + 8, inside the array, and i grows on each
            // pass, so the walk ends.
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) return false;
                byte marker = b[i + 1];
                // A marker may be preceded by extra 0xFF bytes; stepping one byte lands on the
                // next possible start.
                if (marker == 0xFF) { i++; continue; }
                int length = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 2));
                // Start-of-frame markers carry the size; C4, C8 and CC are other tables.
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                {
                    // After the marker and the length comes one byte of sample precision, then
                    // height before width.
                    height = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 5));
                    width = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 7));
                    return true;
                }
                // The length counts its own two bytes but not the marker's two, so less than 2 is
                // malformed. For a segment at 2 with length 16, the next starts at 2 + 2 + 16 =
                // 20.
                if (length < 2) return false;
                i += 2 + length;
            }
        }
        return false;
    }

    /// <summary>
    /// Makes a refused address fit for one log line: null becomes "(none)", control characters
    /// become "?", and text after 200 characters is cut.
    /// </summary>
    private static string Printable(string s) =>
        s == null ? "(none)" : new string(s.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    protected override void OnDestroy()
    {
        foreach (var r in running) r.Abort();
        running.Clear();
    }
}
