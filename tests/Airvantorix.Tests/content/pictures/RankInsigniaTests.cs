/*
 * Paints the rank insignia into a texture library and checks their number, their transparency and
 * how far they differ from one another. The first two tests share one library painted at 64
 * pixels, while the last starts a whole headless game and looks for the pictures among its
 * services.
 */
using Airvantorix.Content.Pictures;
using Airvantorix.Engine.Drawing;
using Airvantorix.Launch;

namespace Airvantorix.Tests.Content.Pictures;

/// <summary>
/// Starting a whole game puts this class in the collection that does not run in parallel with other
/// tests.
/// </summary>
[Collection("headless runs")]
public sealed class RankInsigniaTests
{
    /// <summary>
    /// Painted on first use and then kept, so the tests that only read the pixels pay for it once.
    /// </summary>
    private static readonly Lazy<TextureLibrary> Library = new(() =>
    {
        var library = new TextureLibrary();
        RankInsignia.RegisterAll(library, 64);
        return library;
    });

    private static Texture Insignia(int n) => Library.Value.Load("DegreeArms\\" + n)!;

    [Fact]
    public void The_thirteen_insignia_are_pictures_under_their_paths_and_nothing_else()
    {
        Assert.Equal(13, Library.Value.LoadAll("DegreeArms").Count);
        Assert.Null(Library.Value.Load("DegreeArms\\14"));
        Assert.Throws<ArgumentOutOfRangeException>(() => RankInsignia.Paint(0));
        for (int n = 1; n <= 13; n++)
        {
            var t = Insignia(n);
            Assert.Equal((64, 64), (t.Width, t.Height));
            // Solid in the middle, clear at the corners: a badge on any background.
            int opaque = t.Pixels.Count(p => p.A == 255);
            // Of 4096 pixels, between 1365 and 3686 must be fully opaque, which rules out both an
            // almost empty picture and a filled square.
            Assert.InRange(opaque, 64 * 64 / 3, 64 * 64 * 9 / 10);
            Assert.Equal(0, t.GetPixel(0, 0).A);
            Assert.Equal(0, t.GetPixel(63, 0).A);
        }
    }

    [Fact]
    public void Every_insignia_differs_from_every_other_by_at_least_a_star_at_64_pixels()
    {
        // Starting b at a + 1 visits each of the 78 pairs once. A pixel counts as different when
        // its four channel differences add up to more than 96, so 24 in each channel is not yet
        // enough.
        for (int a = 1; a <= 13; a++)
            for (int b = a + 1; b <= 13; b++)
            {
                var pa = Insignia(a).Pixels;
                var pb = Insignia(b).Pixels;
                int differing = 0;
                for (int i = 0; i < pa.Length; i++)
                    if (Math.Abs(pa[i].R - pb[i].R) + Math.Abs(pa[i].G - pb[i].G) + Math.Abs(pa[i].B - pb[i].B) + Math.Abs(pa[i].A - pb[i].A) > 96)
                        differing++;
                // A small star at this size covers about 35 pixels.
                Assert.True(differing >= 30, $"insignia {a} and {b} differ in only {differing} pixels");
            }
    }

    [Fact]
    public void A_started_game_holds_the_insignia_among_its_services()
    {
        var data = Path.Combine(Path.GetTempPath(), "airvantorix-insignia-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The pictures are painted as the first scene starts (the windowed game does it on a worker).
            using var game = Airvantorix.Tests.Launch.GameRig.Start(new LaunchOptions { Headless = true, Scene = 0, DataDir = data });
            var pictures = game.Scene.Services.Get<TextureLibrary>()!;
            // The game paints at 128 pixels, unlike the 64 asked for by the shared library above.
            Assert.Equal(128, pictures.Load("DegreeArms\\13")!.Width);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch { /* best effort */ }
        }
    }
}
