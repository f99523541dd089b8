using Airvantorix.Engine.Rendering;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// Device copies of the textures materials carry, uploaded on first draw (with their mipmaps) and
/// released once nothing has drawn them for a while, like the meshes. Mipmapped textures are read
/// bilinearly from the nearest level: a software rasteriser pays for every blend, and the step
/// between levels does not show on a moving object.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public long LastUsedFrame;
    }

    private const int EvictAfterFrames = 300;
    private readonly Dictionary<TextureData, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextureData> _evict = [];
    private long _frame;

    public int UploadsThisFrame { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        UploadsThisFrame = 0;
        if (_frame % EvictAfterFrames != 0) return;
        _evict.Clear();
        foreach (var (data, e) in _entries)
            if (_frame - e.LastUsedFrame > EvictAfterFrames) _evict.Add(data);
        foreach (var data in _evict)
        {
            Raylib.UnloadTexture(_entries[data].Texture);
            _entries.Remove(data);
        }
        _evict.Clear();
    }

    public Texture2D Get(TextureData data)
    {
        if (!_entries.TryGetValue(data, out var e))
        {
            e = new Entry { Texture = Upload(data) };
            _entries.Add(data, e);
            UploadsThisFrame++;
        }
        e.LastUsedFrame = _frame;
        return e.Texture;
    }

    private static Texture2D Upload(TextureData data)
    {
        var pixels = data.Pixels;
        fixed (Color32* p = pixels)
        {
            // raylib copies the pixels into the device texture; the managed array stays ours.
            var image = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (data.Mipmaps) return MipmappedTexture.LoadAndFree(Raylib.ImageCopy(image), TextureWrap.Clamp);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }

    public void Dispose() => Clear();
}
