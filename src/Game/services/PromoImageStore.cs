using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>One decoded promotion image, as the promotion slots show it.</summary>
public sealed class StructureOfLoadImage
{
    public string name;
    public Sprite sprite;
    /// <summary>The link opened when the player taps the promotion.</summary>
    public string UTM;
    public int priority;
    public int repitition;

    public StructureOfLoadImage(string name, string UTM, int priority, int repitition, Sprite sprite)
    {
        this.name = name;
        this.UTM = UTM;
        this.priority = priority;
        this.repitition = repitition;
        this.sprite = sprite;
    }
}

public enum ImageStatus { Downloading = 0, Failed = 1, Downloaded = 2 }

/// <summary>
/// One download. The worker writes the bytes (and their decoded pixels) first and the status last; the main
/// thread reads the status first: the volatile status publishes what was written before it.
/// </summary>
public sealed class DownloadImage
{
    private volatile ImageStatus _status = ImageStatus.Downloading;
    public byte[] contents = Array.Empty<byte>();
    /// <summary>The picture decoded on the worker, or null when the bytes are not one.</summary>
    public DecodedImage? decoded;
    /// <summary>The picture was not decoded because the image budget had no room for it.</summary>
    public bool overBudget;

    public ImageStatus status { get => _status; set => _status = value; }
}

/// <summary>Kilobytes as the kernel's memory information file reports them.</summary>
#pragma warning disable CS8981 // the game's own name for it
public sealed class meminfo
#pragma warning restore CS8981
{
    public int memtotal;
    public int memavailable;
}

/// <summary>
/// Downloads the cross-promotion images the remote configuration names, decodes them off the main thread and
/// keeps them in four priority-sorted collections the promotion slots read. Downloads are skipped while the
/// machine is short of memory. A poll on the main thread, once a second, turns each finished download into a
/// sprite and reports it to analytics.
/// </summary>
public class PromoImageStore : Behaviour
{
    /// <summary>One remote promotion value. Every member is an array; only imageURL needs one entry per image.</summary>
    [Serializable]
    public sealed class StructureAPI
    {
        public string[] name = Array.Empty<string>();
        public string[] imageURL = Array.Empty<string>();
        public string[] imageUTM = Array.Empty<string>();
        public int[] priority = Array.Empty<int>();
        public int[] repitition = Array.Empty<int>();

        /// <summary>Entries past this in any array make the value unreadable.</summary>
        public const int MaxEntries = 1024;

        /// <summary>Reads a value; throws <see cref="FormatException"/> saying what is wrong with it.</summary>
        public static StructureAPI Parse(string json)
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 }); }
            catch (JsonException e) { throw new FormatException($"not valid JSON ({e.Message})", e); }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"a JSON {Kind(root)}, not an object");
                return new StructureAPI
                {
                    name = Texts(root, nameof(name)),
                    imageURL = Texts(root, nameof(imageURL)),
                    imageUTM = Texts(root, nameof(imageUTM)),
                    priority = Integers(root, nameof(priority)),
                    repitition = Integers(root, nameof(repitition)),
                };
            }
        }

        private static JsonElement? Member(JsonElement root, string member)
        {
            if (!root.TryGetProperty(member, out var a) || a.ValueKind == JsonValueKind.Null) return null;
            if (a.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{member}\" is a JSON {Kind(a)}, not an array");
            if (a.GetArrayLength() > MaxEntries) throw new FormatException($"\"{member}\" has {a.GetArrayLength()} entries, more than {MaxEntries}");
            return a;
        }

        private static string[] Texts(JsonElement root, string member)
        {
            if (Member(root, member) is not { } a) return System.Array.Empty<string>();
            var list = new string[a.GetArrayLength()];
            int i = 0;
            foreach (var e in a.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) throw new FormatException($"\"{member}\" entry {i} is a JSON {Kind(e)}, not text");
                list[i++] = e.GetString() ?? "";
            }
            return list;
        }

        private static int[] Integers(JsonElement root, string member)
        {
            if (Member(root, member) is not { } a) return System.Array.Empty<int>();
            var list = new int[a.GetArrayLength()];
            int i = 0;
            foreach (var e in a.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
                    throw new FormatException($"\"{member}\" entry {i} is not a whole number");
                list[i++] = v;
            }
            return list;
        }

        private static string Kind(JsonElement e) => e.ValueKind.ToString().ToLowerInvariant();

        /// <summary>Entry k of an array: image i's own entry when the array has one, else the first, else the default.</summary>
        internal static T At<T>(T[] values, int index, T fallback) => index < values.Length ? values[index] : values.Length > 0 ? values[0] : fallback;
    }

    public enum CrossPromotionType { icon = 1, banner = 2, interstitial = 3, gif = 5 }

    public const int MaxDownloadBytes = 1048576;
    /// <summary>A value may list many images; the store loads this many of them.</summary>
    public const int MaxImagesPerValue = 32;
    /// <summary>The largest picture decoded (a 2048 x 2048 image); a header claiming more is refused before decoding.</summary>
    public const int MaxPixels = 2048 * 2048;
    /// <summary>Decoded images stay for the life of the application: past this many kilobytes, no more are loaded.</summary>
    public const int DecodedBudgetKB = 96 * 1024;

    public CloudStorageService? storage;
    public static readonly List<StructureOfLoadImage> icons = new();
    public static readonly List<StructureOfLoadImage> banners = new();
    public static readonly List<StructureOfLoadImage> interstitials = new();
    public static readonly List<List<StructureOfLoadImage>> gif = new();
    public static PromoImageStore? Instance;
    public List<StructureOfLoadImage>? newGIF;
    public static readonly meminfo memoryObj = new();
    public static readonly Regex re = new(@"\d+", RegexOptions.CultureInvariant);
    /// <summary>Memory limit in megabytes (see <see cref="isLowMemory"/>).</summary>
    public int memoryThreshHold = 200;
    /// <summary>The kernel's memory information file (tests point it at a fixture).</summary>
    public string memInfoPath = "/proc/meminfo";

    // Kilobytes of decoded pictures held or being decoded: each is reserved from the header's size before its
    // pixels exist, so the budget holds at every moment, however many downloads finish together.
    private static int _decodedKB;
    private static int _decodedPeakKB;
    private static int _budgetLogged;
    private static bool _offlineLogged;
    // Two pictures decode at a time: a decoder's own working memory is not multiplied by a batch of downloads.
    private static readonly SemaphoreSlim Decoding = new(2, 2);

    /// <summary>The most decoded picture memory this process held or was decoding at once, in kilobytes.</summary>
    public static int decodedPeakKB => Volatile.Read(ref _decodedPeakKB);
    private static readonly WaitForSeconds PollWait = new(1f);

    public static PromoImageStore? instance
    {
        get
        {
            if (!Instance.Exists()) Instance = FindObjectOfType<PromoImageStore>();
            return Instance.Exists() ? Instance : null;
        }
    }

    internal static void ResetStatics()
    {
        icons.Clear();
        banners.Clear();
        interstitials.Clear();
        gif.Clear();
        Instance = null;
        memoryObj.memtotal = 0;
        memoryObj.memavailable = 0;
        _decodedKB = 0;
        _decodedPeakKB = 0;
        _budgetLogged = 0;
        _offlineLogged = false;
        lock (LastFailure) LastFailure.reason = null;
    }

    protected override void Start()
    {
        try
        {
            PromotionSettings.ApplyToServices();
            memoryThreshHold = PromotionSettings.Current.memoryThresholdMB;
            storage = MobileServices.Storage.isConfigured ? MobileServices.Storage : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { storage = null; }
    }

    // Deactivating the object stops its polls (the engine ends a behaviour's timed sequences with it).

    /// <summary>Registers one remote value of the given kind and starts the downloads of its images.</summary>
    public void SetAPINew(string api, CrossPromotionType type)
    {
        StructureAPI value;
        try { value = StructureAPI.Parse(api); }
        catch (FormatException e)
        {
            Debug.LogWarning($"Promotions: the {type} value is unreadable ({e.Message}); it is skipped");
            return;
        }
        try
        {
            List<StructureOfLoadImage>? target = type switch
            {
                CrossPromotionType.icon => icons,
                CrossPromotionType.banner => banners,
                CrossPromotionType.interstitial => interstitials,
                CrossPromotionType.gif => newGIF = new List<StructureOfLoadImage>(),
                _ => null,
            };
            if (target is null) return;
            if (type == CrossPromotionType.gif) gif.Add(target);
            int count = value.imageURL.Length;
            if (count > MaxImagesPerValue)
            {
                Debug.LogWarning($"Promotions: the {type} value lists {count} images; the first {MaxImagesPerValue} are loaded");
                count = MaxImagesPerValue;
            }
            for (int i = 0; i < count; i++) DownloadDataByCloudStorage(value, i, target, type);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>Starts the download of image <paramref name="index"/> of <paramref name="api"/> into <paramref name="list"/>.</summary>
    public void DownloadDataByCloudStorage(StructureAPI api, int index, List<StructureOfLoadImage> list, CrossPromotionType type)
    {
        try
        {
            if (isLowMemory()) return;
            if (Volatile.Read(ref _decodedKB) >= DecodedBudgetKB)
            {
                BudgetSpent();
                return;
            }
            var service = storage;
            if (service is null) return;
            if (Device.internetReachability == NetworkReachability.NotReachable)
            {
                if (!_offlineLogged) Debug.Log("Promotions: the device has no network; promotion images are not downloaded");
                _offlineLogged = true;
                return;
            }
            StorageReference reference;
            try { reference = service.GetReferenceFromUrl(api.imageURL[index]); }
            catch (StorageException e)
            {
                Debug.LogWarning($"Promotions: image {index} of the {type} value is refused: {e.Message}");
                return;
            }
            var record = new DownloadImage();
            StartCoroutine(LoadImage(record, api, index, list, type));
            _ = Task.Run(() => DownloadAsync(service, reference, record));
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>The worker's half: fetch the bytes (capped), decode them, then publish the status.</summary>
    private static async Task DownloadAsync(CloudStorageService service, StorageReference reference, DownloadImage record)
    {
        try
        {
            byte[] bytes = await service.GetBytesAsync(reference, MaxDownloadBytes).ConfigureAwait(false);
            record.contents = bytes;
            await Decoding.WaitAsync().ConfigureAwait(false);
            try
            {
                int reserved = 0;
                record.decoded = DecodedImage.Decode(bytes, MaxPixels, (w, h) =>
                {
                    int kb = (int)(((long)w * h * 4 + 1023) / 1024);
                    if (!TryReserve(kb)) { record.overBudget = true; return false; }
                    reserved = kb;
                    return true;
                });
                // Bytes that did not decode after all give their room back.
                if (record.decoded is null && reserved > 0) Interlocked.Add(ref _decodedKB, -reserved);
            }
            finally { Decoding.Release(); }
            record.status = ImageStatus.Downloaded;
        }
        catch (OperationCanceledException)
        {
            record.status = ImageStatus.Failed;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogDownloadFailure(e.Message);
            record.status = ImageStatus.Failed;
        }
    }

    // The last reason downloads failed for (kept in an object: its gate and its value go together).
    private sealed class FailureNote { public string? reason; }
    private static readonly FailureNote LastFailure = new();

    /// <summary>
    /// One line for each new reason downloads fail ("path: reason"): an outage fails every picture the same way,
    /// and says so once, not once for each of them.
    /// </summary>
    private static void LogDownloadFailure(string message)
    {
        int colon = message.IndexOf(": ", StringComparison.Ordinal);
        string reason = colon >= 0 ? message[(colon + 2)..] : message;
        lock (LastFailure)
        {
            if (reason == LastFailure.reason) return;
            LastFailure.reason = reason;
        }
        Debug.LogError($"Promotions: cannot download {message}; other pictures failing the same way are not logged");
    }

    /// <summary>Takes <paramref name="kb"/> of the budget if it fits; false (and one warning) when it does not.</summary>
    private static bool TryReserve(int kb)
    {
        while (true)
        {
            int now = Volatile.Read(ref _decodedKB);
            if (now + kb > DecodedBudgetKB)
            {
                BudgetSpent();
                return false;
            }
            if (Interlocked.CompareExchange(ref _decodedKB, now + kb, now) != now) continue;
            int peak;
            while ((peak = Volatile.Read(ref _decodedPeakKB)) < now + kb && Interlocked.CompareExchange(ref _decodedPeakKB, now + kb, peak) != peak) { }
            return true;
        }
    }

    private static void BudgetSpent()
    {
        if (Interlocked.Exchange(ref _budgetLogged, 1) != 0) return;
        Debug.LogWarning($"Promotions: the image budget ({DecodedBudgetKB / 1024} MiB) is spent; further promotion images are not loaded");
    }

    private IEnumerator LoadImage(DownloadImage record, StructureAPI api, int index, List<StructureOfLoadImage> list, CrossPromotionType type)
    {
        while (record.status == ImageStatus.Downloading) yield return PollWait;
        if (record.status == ImageStatus.Failed || record.overBudget) yield break;
        try
        {
            // A promotion whose picture does not decode is not shown at all: a tap on a grey tile would still
            // open its link.
            if (record.decoded is not { } d)
            {
                Debug.LogWarning($"Promotions: image {index} of the {type} value is not a picture; it is not shown");
            }
            else
            {
                var texture = d.ToTexture("promotion");
                record.decoded = null;
                var sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f));
                var entry = new StructureOfLoadImage(
                StructureAPI.At(api.name, index, ""),
                StructureAPI.At(api.imageUTM, index, ""),
                StructureAPI.At(api.priority, index, 0),
                StructureAPI.At(api.repitition, index, 1),
                sprite);
                InsertByPriority(list, entry);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        try { AnalyticsManager.instance?.SendAnalytics(StructureAPI.At(api.name, index, ""), AnalyticsManager.statusOfAPI.loaded); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>Appends and keeps the list in ascending priority (equal priorities stay in arrival order).</summary>
    internal static void InsertByPriority(List<StructureOfLoadImage> list, StructureOfLoadImage entry)
    {
        int at = list.Count;
        while (at > 0 && list[at - 1].priority > entry.priority) at--;
        list.Insert(at, entry);
    }

    /// <summary>
    /// The machine counts as short of memory when at most <see cref="memoryThreshHold"/> megabytes are still
    /// available. Where there is no memory information file, or it cannot be read, it never does.
    /// </summary>
    public bool isLowMemory()
    {
        try
        {
            if (!loadMemInfo(memInfoPath)) return false;
            return memoryObj.memavailable / 1024 <= memoryThreshHold;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
    }

    public static bool loadMemInfo(string path = "/proc/meminfo")
    {
        try
        {
            if (!File.Exists(path)) return false;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            string? line;
            int lines = 0;
            while ((line = reader.ReadLine()) is not null && lines++ < 4096)
            {
                string compact = line.ToLowerInvariant().Replace(" ", "").Replace("\t", "");
                if (compact.Contains("memtotal", StringComparison.Ordinal)) memoryObj.memtotal = mVal(line);
                if (compact.Contains("memavailable", StringComparison.Ordinal)) memoryObj.memavailable = mVal(line);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The first run of digits in <paramref name="s"/> as a number; 0 when there is none or it is too big.</summary>
    public static int mVal(string s)
    {
        var m = re.Match(s);
        return m.Success && int.TryParse(m.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : 0;
    }
}
