/*
 * Takes an ad banner through the whole path, from a picture on a loopback server to the dialog,
 * the answer callback, the analytics events and the opened address. The test points the static
 * storage at a temporary folder and the web runner at the fixture's frame loop, then steps frames
 * until each download has ended. It shows the same banner twice to prove that the second show uses
 * the cache, then tries a picture the server does not have. The shared state is reset at the end.
 */
using Novaro.LocalServer;
using Novaro.Player.Resources;
using Novaro.Player.Server;
using Novaro.Player.UI.Menus;
using Novaro.Runtime.Http;
using Novaro.Runtime.Storage;
using Novaro.Tests.Support;

namespace Novaro.Player.Tests.UI.Menus;

/// <summary>A banner picture served over loopback: fetched once into the banner cache, shown, and its events recorded.</summary>
[Collection(SerialCollection.Name)]
public sealed class AdBannerServerTests
{
    /// <summary>A 24-bit bitmap of one colour.</summary>
    internal static byte[] Bitmap(int w, int h, byte r, byte g, byte b)
    {
        // Bitmap rows are padded to a multiple of four bytes. A width of 5 needs 15 bytes, and (15
        // + 3) & ~3 gives 16; a width of 40 needs 120 and stays at 120.
        int stride = (w * 3 + 3) & ~3;
        // The pixels start after 54 bytes: a 14-byte file header and a 40-byte info header.
        var bytes = new byte[54 + stride * h];
        void U32(int at, int v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), v);
        bytes[0] = (byte)'B';
        bytes[1] = (byte)'M';
        U32(2, bytes.Length);
        U32(10, 54);
        U32(14, 40);
        U32(18, w);
        U32(22, h);
        // One colour plane, then 24 bits per pixel. Header fields not written stay zero, which
        // means no compression.
        bytes[26] = 1;
        bytes[28] = 24;
        U32(34, stride * h);
        // Each pixel is stored blue first, then green, then red. The order of the rows does not
        // matter for a single colour.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                (bytes[54 + y * stride + x * 3], bytes[55 + y * stride + x * 3], bytes[56 + y * stride + x * 3]) = (b, g, r);
        return bytes;
    }

    [Fact]
    public void ABannerIsFetchedIntoTheBannerCacheShownAndReadFromTheCacheTheSecondTime()
    {
        // A new name for every run means the cache starts empty, which the count of exactly one
        // cached file relies on.
        var folder = Path.Combine(Path.GetTempPath(), "novaro-ads-" + Guid.NewGuid().ToString("N"));
        var previousStorage = PersistentStorage.Current;
        PersistentStorage.Current = new PersistentStorage(Path.Combine(folder, "data"), Path.Combine(folder, "cache"));
        var content = new ContentService();
        content.Put("banners/one.bmp", Bitmap(40, 20, 200, 40, 40));
        using var server = LoopbackServer.Start(0, content);
        try
        {
            Gpu.Run(() =>
            {
                using var f = new MenuFixture();
                // Resetting before Loop is set drops what an earlier test left behind and cannot
                // undo the assignment.
                ResetWeb();
                WebRunnerHost.Loop = f.Frames.Loop;
                var menus = f.NewMenus();
                // The first banner has weight 0 and a picture that was never put on the server, so
                // the test only passes if the draw skips it.
                menus.AdBanners =
                [
                    new AdBanner { weight = 0, slots = [BannerSlot.Back], image = server.UrlOf(content, "banners/none.bmp") },
                    new AdBanner { weight = 1, slots = [BannerSlot.Back], packageName = "com.example.other", url = "https://example.com/other", image = server.UrlOf(content, "banners/one.bmp") },
                ];
                var answers = new List<bool>();
                menus.ShowAd(BannerSlot.Back, answers.Add);
                Assert.True(LoadingUI.IsHudVisible);
                // The download runs outside the frame loop, so each round waits up to 20 ms for it
                // before the next frame looks for the dialog.
                f.Frames.StepUntil(() => f.Menu.Modal!.HasModals(), 2000, "the banner dialog",
                    () => HttpRunner.Shared.WaitForCompletion(TimeSpan.FromMilliseconds(20)));
                Assert.False(LoadingUI.IsHudVisible);
                Assert.Single(Directory.GetFiles(Path.Combine(folder, "cache", CachedUrlResProvider.AdBannersFolder)));
                // OK answers true, records the jump event and opens the address. The disp event
                // was already recorded when the dialog appeared.
                f.Menu.Modal!.Ad.OnOK();
                Assert.Equal([true], answers);
                Assert.Equal(["ad: com.example.other;disp;back", "ad: com.example.other;jump;back"], f.Analytics.Events);
                Assert.Equal(["https://example.com/other"], f.Opened);

                // The second show reads the stored picture: no new request, the dialog at once.
                menus.ShowAd(BannerSlot.Back, answers.Add);
                // No frame is stepped after ShowAd here, so the dialog can only be open if the
                // picture came straight from the cache.
                Assert.True(f.Menu.Modal.HasModals());
                f.Menu.Modal.Ad.OnClose();
                Assert.Equal([true, false], answers);
                Assert.Equal(1, content.CountRequests("banners/one.bmp"));
                Assert.Equal("ad: com.example.other;disp;back", f.Analytics.Events[^1]);

                // A picture that does not load answers false and shows nothing.
                menus.AdBanners = [new AdBanner { weight = 3, slots = [BannerSlot.Menu], image = server.UrlOf(content, "banners/missing.bmp") }];
                menus.ShowAd(BannerSlot.Menu, answers.Add);
                f.Frames.StepUntil(() => answers.Count == 3, 2000, "the failed load",
                    () => HttpRunner.Shared.WaitForCompletion(TimeSpan.FromMilliseconds(20)));
                Assert.False(answers[2]);
                Assert.False(f.Menu.Modal.HasModals());
                ResetWeb();
            });
        }
        finally
        {
            PersistentStorage.Current = previousStorage;
            try
            {
                // A file that is still in use must not fail the test, so an IOException only
                // leaves the folder behind.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void ResetWeb()
    {
        // Running requests are cancelled before the runners that started them are reset.
        HttpRunner.Shared.CancelAll();
        UrlResProvider.ResetRunnerForTests();
        WebRunnerHost.ResetForTests();
    }
}
