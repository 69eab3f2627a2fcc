/*
 * Keeps one GPU texture per engine texture, together with the pixel version it was filled from.
 * Get uploads on a miss, rewrites the pixels when the version has moved on, and otherwise returns
 * the stored handle. Entries leave when the world reports the texture destroyed or when the cache
 * is disposed, which must happen while the window is still open.
 */
using Raylib_cs;
using Tidewharf.Platform.Core;
using Rl = Raylib_cs.Raylib;
using EngineTexture = Tidewharf.Platform.Assets.Texture;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// GPU copies of the engine's textures: uploaded on first use, updated when the texture's pixels change, released
/// when the texture is destroyed. Main thread only (the GL context's thread).
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>
    /// Keyed by object identity; Version is that of the pixels now on the GPU.
    /// </summary>
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> uploads = new(ReferenceEqualityComparer.Instance);
    private readonly World world;

    public TextureCache(World world)
    {
        this.world = world;
        world.ObjectDestroyed += OnDestroyed;
    }

    public Texture2D Get(EngineTexture texture)
    {
        if (uploads.TryGetValue(texture, out var upload))
        {
            if (upload.Version == texture.Version) return upload.Gpu;
            // Rewrites the existing GPU texture in place, so its id and its size stay those of the
            // first upload.
            Rl.UpdateTexture<byte>(upload.Gpu, texture.Pixels);
            uploads[texture] = (upload.Gpu, texture.Version);
            return upload.Gpu;
        }
        var gpu = Upload(texture);
        uploads[texture] = (gpu, texture.Version);
        return gpu;
    }

    public void Dispose()
    {
        world.ObjectDestroyed -= OnDestroyed;
        foreach (var (gpu, _) in uploads.Values) Rl.UnloadTexture(gpu);
        uploads.Clear();
    }

    private static unsafe Texture2D Upload(EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            // The image only borrows the pinned pixels, four bytes each (2×2 is 16 bytes), so it
            // must not be passed to UnloadImage, which would free managed memory.
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }

    private void OnDestroyed(EngineObject target)
    {
        // A texture that was not drawn has no entry, and Remove then returns false.
        if (target is EngineTexture texture && uploads.Remove(texture, out var upload)) Rl.UnloadTexture(upload.Gpu);
    }
}
