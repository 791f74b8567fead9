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
    /// <summary>The upload still under way (null once every band is in): quads must check their rows.</summary>
    public BandedUpload? Pending { get; set; }
    /// <summary>The renderer's frame in which the upload began (for one begun before the first frame, that frame).</summary>
    public long BegunFrame { get; set; }
    /// <summary>The level of the engine texture's chain this copy begins at (1: the half-size copy).</summary>
    public int Level { get; init; }
    /// <summary>Bands the first frame drawing from it needed (-1 until that frame has passed).</summary>
    public int FirstFrameBands { get; set; } = -1;
    /// <summary>Bands uploaded before the frame that first drew from it (beside the start-up).</summary>
    public int BandsBefore { get; set; }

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
