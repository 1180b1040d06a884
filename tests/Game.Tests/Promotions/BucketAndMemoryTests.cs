using System;
using System.IO;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Promotions;

/// <summary>Storage addresses stay in their bucket; the memory rule reads the kernel's memory file.</summary>
public class BucketAndMemoryTests
{
    private static CloudStorageService Storage() => new(new MobileServicesSettings
    {
        storageBaseAddress = "http://127.0.0.1:5080/promo/",
        storageBucket = "skyline-swing-promo",
    }, new System.Net.Http.HttpClient());

    [Theory]
    [InlineData("gs://skyline-swing-promo/icons/a.png", "http://127.0.0.1:5080/promo/icons/a.png")]
    [InlineData("GS://Skyline-Swing-Promo/icons/a.png", "http://127.0.0.1:5080/promo/icons/a.png")]
    [InlineData("icons/a.png", "http://127.0.0.1:5080/promo/icons/a.png")]
    [InlineData("http://127.0.0.1:5080/promo/b/c.png", "http://127.0.0.1:5080/promo/b/c.png")]
    [InlineData("gs://skyline-swing-promo/with space/é.png", "http://127.0.0.1:5080/promo/with%20space/%C3%A9.png")]
    public void An_address_of_the_bucket_maps_onto_the_base(string address, string expected)
        => Assert.Equal(expected, Storage().GetReferenceFromUrl(address).address.AbsoluteUri);

    [Theory]
    [InlineData("")]
    [InlineData("gs://another-bucket/a.png")]
    [InlineData("gs://skyline-swing-promo")]
    [InlineData("gs://skyline-swing-promo/")]
    [InlineData("gs://skyline-swing-promo/../config.json")]
    [InlineData("gs://skyline-swing-promo/icons/../../x.png")]
    [InlineData("../x.png")]
    [InlineData("./x.png")]
    [InlineData("icons//a.png")]
    [InlineData("/etc/passwd")]
    [InlineData("%2e%2e/x.png")]
    [InlineData("icons%2f..%2fx.png")]
    [InlineData("icons\\..\\x.png")]
    [InlineData("a.png?x=../../y")]
    [InlineData("a.png#frag")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://127.0.0.1:5080/promo/a.png")]
    [InlineData("http://127.0.0.1:5081/promo/a.png")]
    [InlineData("http://evil.example/promo/a.png")]
    [InlineData("http://127.0.0.1:5080@evil.example/promo/a.png")]
    [InlineData("http://127.0.0.1:5080/ads/a.png")]
    [InlineData("http://127.0.0.1:5080/promo/../config.json")]
    [InlineData("//evil.example/a.png")]
    [InlineData("javascript:alert(1)")]
    [InlineData("icons/a\u0000.png")]
    public void An_address_that_would_leave_the_bucket_is_refused(string address)
        => Assert.Throws<StorageException>(() => Storage().GetReferenceFromUrl(address));

    [Fact]
    public void An_address_longer_than_any_file_name_is_refused()
        => Assert.Throws<StorageException>(() => Storage().GetReferenceFromUrl("gs://skyline-swing-promo/" + new string('a', 2000) + ".png"));

    private static (bool low, int total, int available) Check(string meminfo, int thresholdMB = 200)
    {
        string file = Path.Combine(Path.GetTempPath(), "ss-meminfo-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, meminfo);
        try
        {
            PromoImageStore.ResetStatics();
            var go = new GameObject("store");
            var store = go.AddComponent<PromoImageStore>();
            store.memInfoPath = file;
            store.memoryThreshHold = thresholdMB;
            return (store.isLowMemory(), PromoImageStore.memoryObj.memtotal, PromoImageStore.memoryObj.memavailable);
        }
        finally { File.Delete(file); }
    }

    [Theory]
    // About 3.6 GB total and 1.4 GB available: plenty, the download goes ahead.
    [InlineData("MemTotal:        3774873 kB\nMemFree:          120000 kB\nMemAvailable:    1468006 kB\n", false, 3774873, 1468006)]
    // 190 MB in use but 3.4 GB available: the machine is not short of memory.
    [InlineData("MemTotal:        3774873 kB\nMemAvailable:    3580314 kB\n", false, 3774873, 3580314)]
    // Only 190 MB available: short of memory, downloads are skipped.
    [InlineData("MemTotal:        3774873 kB\nMemAvailable:     194560 kB\n", true, 3774873, 194560)]
    // A memory-available line without digits reads as 0 available.
    [InlineData("MemTotal:        3774873 kB\nMemAvailable:    unknown\n", true, 3774873, 0)]
    // Blanks and case do not matter; a number past 32 bits reads as 0.
    [InlineData("  memtotal : 99999999999 kB\n MEM AVAILABLE:  900000 kB\n", false, 0, 900000)]
    public void The_memory_rule_counts_what_is_still_available(string meminfo, bool low, int total, int available)
    {
        using var w = new Frontend.FrontEndWorld();
        Assert.Equal((low, total, available), Check(meminfo));
    }

    [Fact]
    public void The_real_memory_file_is_read_where_there_is_one_and_never_blocks_where_there_is_none()
    {
        using var w = new Frontend.FrontEndWorld();
        var store = new GameObject("store").AddComponent<PromoImageStore>();
        store.memInfoPath = "/no/such/meminfo";
        Assert.False(store.isLowMemory());
        if (!File.Exists("/proc/meminfo")) return;
        Assert.True(PromoImageStore.loadMemInfo("/proc/meminfo"));
        Assert.True(PromoImageStore.memoryObj.memtotal > PromoImageStore.memoryObj.memavailable);
        Assert.True(PromoImageStore.memoryObj.memavailable > 0);
    }

    [Theory]
    [InlineData("MemTotal: 16318480 kB", 16318480)]
    [InlineData("no digits here", 0)]
    [InlineData("x 12 y 34", 12)]
    [InlineData("4294967296", 0)]
    public void mVal_takes_the_first_run_of_digits(string line, int value) => Assert.Equal(value, PromoImageStore.mVal(line));
}
