using System.Collections.Concurrent;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The uploaded copy of an engine <see cref="Texture"/>, kept in its <see cref="Texture.BackendHandle"/>.
/// When the engine texture is collected, the finalizer queues the GPU texture for unloading on the main
/// thread (GL calls are only legal there).
/// </summary>
internal sealed class GpuTexture
{
    private static readonly ConcurrentQueue<(uint Id, int Generation)> Orphans = new();

    public GpuTexture(Texture2D texture, int windowGeneration)
    {
        Texture = texture;
        WindowGeneration = windowGeneration;
    }

    public Texture2D Texture { get; }
    /// <summary>Which window's GL context owns the texture; a texture from a closed window is uploaded again.</summary>
    public int WindowGeneration { get; }
    public uint Id => Texture.Id;

    ~GpuTexture()
    {
        if (Texture.Id != 0) Orphans.Enqueue((Texture.Id, WindowGeneration));
    }

    /// <summary>Unloads textures whose engine texture is gone. Main thread, inside a live GL context.</summary>
    public static void UnloadOrphans(int currentGeneration)
    {
        // Ids from earlier contexts died with them (and may name a newer texture now): skip those.
        while (Orphans.TryDequeue(out var o))
        {
            if (o.Generation == currentGeneration) Rlgl.UnloadTexture(o.Id);
        }
    }

}
