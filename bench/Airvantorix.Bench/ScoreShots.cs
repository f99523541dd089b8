using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Airvantorix.Content.Pictures;
using Airvantorix.Content.Scenes;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.RaylibBackend.Drawing;
using Airvantorix.Engine.RaylibBackend.Window;
using Airvantorix.Engine.Rendering;
using Airvantorix.Launch;
using Airvantorix.Progress;

namespace Airvantorix.Bench;

/// <summary>
/// Pictures of the score and rank artwork to look at.
/// insignia: the thirteen rank insignia as PNG files, each at 128 and 64 pixels, and one sheet of all of
/// them over a dark and a light ground, with the time the painting took:
/// dotnet run -c Release --project bench/Airvantorix.Bench -- insignia --out /tmp/insignia
/// win-shots: the battle map in mission 5 of a player who has just opened it, shot while kills fill the
/// progress bar (with a pop-up showing) and after the kill that wins, at 1280×720 and 1920×1080. Needs a display:
/// xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" dotnet run -c Release --project bench/Airvantorix.Bench -- win-shots --out /tmp/win
/// (--size WxH for one size only). Writes score-WxH-progress.png and score-WxH-won.png and one JSON line per picture.
/// </summary>
public static class ScoreShots
{
    public static int Insignia(string[] args)
    {
        string folder = "/tmp/insignia";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) folder = args[++i];
            else
            {
                Console.Error.WriteLine($"unknown option {args[i]}; usage: insignia [--out FOLDER]");
                return 2;
            }
        }
        Directory.CreateDirectory(folder);

        var clock = Stopwatch.StartNew();
        var library = new TextureLibrary();
        RankInsignia.RegisterAll(library);
        double paintMs = clock.Elapsed.TotalMilliseconds;

        var large = library.LoadAll(Ranks.PictureFolder).OrderBy(t => Number(t.Name)).ToList();
        var small = Enumerable.Range(1, Ranks.InsigniaCount).Select(n => RankInsignia.Paint(n, 64)).ToList();
        for (int n = 1; n <= Ranks.InsigniaCount; n++)
        {
            Png.Write(Path.Combine(folder, $"insignia-{n:00}-128.png"), large[n - 1]);
            Png.Write(Path.Combine(folder, $"insignia-{n:00}-64.png"), small[n - 1]);
        }
        Png.Write(Path.Combine(folder, "insignia-sheet.png"), Sheet(large, small));
        Console.WriteLine($"{{\"insignia\":{large.Count},\"paint_ms_128\":{paintMs.ToString("0.0", CultureInfo.InvariantCulture)},\"out\":\"{folder}\"}}");
        return 0;
    }

    public static int WinShots(string[] args)
    {
        string folder = "/tmp/win";
        var sizes = new List<(int W, int H)> { (1280, 720), (1920, 1080) };
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--out": folder = Next(); break;
                    case "--size":
                        var parts = Next().Split('x');
                        sizes = [(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture))];
                        break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            Directory.CreateDirectory(folder);
            foreach (var (w, h) in sizes)
            {
                // Two kills of 65 leave the bar at 40 % with the second pop-up rising; five win mission 5.
                Shoot(Path.Combine(folder, $"score-{w}x{h}-progress.png"), w, h, kills: 2, frames: 92);
                Shoot(Path.Combine(folder, $"score-{w}x{h}-won.png"), w, h, kills: 5, frames: 260);
            }
            return 0;
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException or DisplayUnavailableException or LaunchException)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
    }

    private static void Shoot(string path, int width, int height, int kills, int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "airvantorix-score-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new LaunchOptions { Scene = BattleMapScene.Index, Mission = 5, DataDir = data, Width = width, Height = height };
            var draw2D = new RaylibDrawBackend();
            using var session = GameSession.Open(options, new HostBackends(new NullInputSource(), new SilentAudioBackend(), draw2D));
            // A player who has just opened mission 5 and is about to be promoted by winning it.
            var prefs = session.Boot.Preferences;
            prefs.SetInt(ProgressKeys.LastUnLockLevel.Key, 5);
            prefs.SetFloat(ProgressKeys.LastScoreCurrent.Key, 280f);
            prefs.SetInt(ProgressKeys.Gold.Key, 1250);
            prefs.SetString(ProgressKeys.BestScore.Key, GameSetting.Encrypt("2180"));
            prefs.Flush();
            using var host = new DesktopHost(session.Frame, new DesktopOptions
            {
                Width = width, Height = height, Frames = frames, ScreenshotPath = path, TargetFps = 60, Title = "Airvantorix score shots",
            }, draw2D);
            var scene = session.Start();
            var setting = scene.FindBehaviour<GameSetting>() ?? throw new InvalidOperationException("the battle map has no settings store");
            scene.CreateObject("ScoreShotScript").AddBehaviour(new Kills { Setting = setting, Count = kills });
            var result = host.Run();
            draw2D.Dispose();
            Console.WriteLine($"{{\"shot\":\"{path}\",\"saved\":{(result.ScreenshotSaved ? "true" : "false")},\"score\":{setting.ScoreCurrent.ToString(CultureInfo.InvariantCulture)},\"won\":{(setting.GameEnded ? "true" : "false")}}}");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One kill of 65 points every 40 frames from frame 40, as many as asked.</summary>
    private sealed class Kills : Behaviour
    {
        public GameSetting Setting = null!;
        public int Count;
        private int _frame;

        protected override void OnFrame()
        {
            _frame++;
            if (_frame % 40 == 0 && _frame / 40 <= Count) Setting.AddScore(65f);
        }
    }

    private static int Number(string name) => int.Parse(name[(name.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);

    /// <summary>Two rows per ground: the 128-pixel pictures, then the 64-pixel ones; a dark ground above a light one.</summary>
    private static Texture Sheet(IReadOnlyList<Texture> large, IReadOnlyList<Texture> small)
    {
        const int cell = 136, pad = 4;
        int width = cell * large.Count, height = (cell + 72) * 2;
        var pixels = new Color32[width * height];
        var grounds = new[] { new Color32(18, 22, 30), new Color32(205, 208, 200) };
        for (int g = 0; g < 2; g++)
        {
            int top = g * (cell + 72);
            for (int y = top; y < top + cell + 72; y++)
                for (int x = 0; x < width; x++) pixels[y * width + x] = grounds[g];
            for (int i = 0; i < large.Count; i++)
            {
                Blend(pixels, width, large[i], i * cell + pad, top + pad);
                Blend(pixels, width, small[i], i * cell + (cell - 64) / 2, top + cell + pad);
            }
        }
        return Texture.FromPixels("insignia-sheet", width, height, pixels);
    }

    private static void Blend(Color32[] target, int width, Texture picture, int left, int top)
    {
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                var src = picture.GetPixel(x, y);
                ref var dst = ref target[(top + y) * width + left + x];
                int a = src.A;
                dst = new Color32((byte)((src.R * a + dst.R * (255 - a)) / 255), (byte)((src.G * a + dst.G * (255 - a)) / 255),
                    (byte)((src.B * a + dst.B * (255 - a)) / 255), 255);
            }
        }
    }
}

/// <summary>Writes a texture as an 8-bit RGBA PNG file (no filtering, one deflate stream).</summary>
internal static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(string path, Texture texture)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, texture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), texture.Height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        Chunk(file, "IHDR", header);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + texture.Width * 4];
            for (int y = 0; y < texture.Height; y++)
            {
                row[0] = 0;
                for (int x = 0; x < texture.Width; x++)
                {
                    var c = texture.GetPixel(x, y);
                    row[1 + 4 * x] = c.R;
                    row[2 + 4 * x] = c.G;
                    row[3 + 4 * x] = c.B;
                    row[4 + 4 * x] = c.A;
                }
                z.Write(row);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        output.Write(head);
        output.Write(data);
        uint crc = 0xFFFFFFFFu;
        foreach (var b in head.AsSpan(4)) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        output.Write(tail);
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
