namespace Twinhand.platform;

public enum RenderOp { SetTarget, Clear, DrawItems, Blit, SetGlobalVector, SetGlobalFloat, SetGlobalTexture }

/// <summary>
/// One step of a frame's drawing. <see cref="target"/>/<see cref="dst"/> null means the window;
/// <see cref="viewport"/> is in the target's pixels (y down).
/// </summary>
public struct RenderCommand
{
    public RenderOp op;
    public Camera camera;
    public RenderTexture target;
    public RectF viewport;
    public Rgba color;
    public DrawList list;
    public int start, count;
    public object src;          // RenderTexture or Texture
    public RenderTexture dst;
    public Material material;
    public string name;
    public Vec4 vector;
    public object texture;
    public override readonly string ToString() => op switch
    {
        RenderOp.SetTarget => $"target {(target?.name ?? "screen")} {viewport}",
        RenderOp.Clear => "clear",
        RenderOp.DrawItems => $"draw {count} of {camera?.gameObject?.name}",
        RenderOp.Blit => $"blit {src} -> {(dst?.name ?? "screen")}{(material != null ? " through " + material.name : "")}",
        _ => $"{op} {name}",
    };
}

/// <summary>Everything drawn in one frame, in order: targets, clears, draw lists, copies and shader values.</summary>
public sealed class RenderFrame
{
    RenderCommand[] commandArray = new RenderCommand[64];
    public int count { get; private set; }
    public int screenWidth, screenHeight;
    /// <summary>Draw lists by camera, in drawing order.</summary>
    public readonly List<DrawList> lists = new();

    public ref RenderCommand this[int i] => ref commandArray[i];
    public ReadOnlySpan<RenderCommand> commands => new(commandArray, 0, count);

    internal void Clear()
    {
        Array.Clear(commandArray, 0, count);
        count = 0;
    }

    internal ref RenderCommand Add(RenderOp op)
    {
        if (count == commandArray.Length) Array.Resize(ref commandArray, commandArray.Length * 2);
        ref var c = ref commandArray[count++];
        c = default;
        c.op = op;
        return ref c;
    }

    /// <summary>The draw list of a camera in this frame, or null when it did not draw.</summary>
    public DrawList ListOf(Camera c)
    {
        foreach (var l in lists) if (l.camera == c) return l;
        return null;
    }
}
