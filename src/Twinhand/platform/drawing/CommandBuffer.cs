namespace Twinhand.platform;

/// <summary>A render target named in a command buffer: a temporary by name, a texture, or the target being drawn now.</summary>
public readonly struct RenderTargetId
{
    public readonly string name;
    public readonly RenderTexture texture;
    public readonly bool currentActive;
    RenderTargetId(string name, RenderTexture texture, bool currentActive) { this.name = name; this.texture = texture; this.currentActive = currentActive; }
    public static implicit operator RenderTargetId(string name) => new(name, null, false);
    public static implicit operator RenderTargetId(RenderTexture t) => new(null, t, false);
    public static readonly RenderTargetId CurrentActive = new(null, null, true);
    public override string ToString() => currentActive ? "CurrentActive" : name ?? texture?.name ?? "?";
}

public enum CommandKind { GetTemporary, ReleaseTemporary, Blit, SetGlobalVector, SetGlobalFloat, SetGlobalTexture }

/// <summary>One recorded step of a command buffer.</summary>
public readonly record struct BufferCommand(CommandKind kind, RenderTargetId a, RenderTargetId b, Material material, string name,
                                            Vec4 vector, int width, int height, bool bilinear);

/// <summary>
/// Steps recorded once and replayed by a camera at a point of its drawing, every time it draws:
/// temporary targets, copies, draws through a material and global shader values.
/// </summary>
public sealed class CommandBuffer
{
    public string name = "";
    internal readonly List<BufferCommand> commandList = new();
    public IReadOnlyList<BufferCommand> commands => commandList;

    /// <summary>A temporary target of this size, named for the later steps (−1: the camera's pixel size; −k: divided by k).</summary>
    public void GetTemporaryRT(string id, int width, int height, bool bilinear = true) =>
        commandList.Add(new BufferCommand(CommandKind.GetTemporary, id, default, null, id, default, width, height, bilinear));

    public void ReleaseTemporaryRT(string id) => commandList.Add(new BufferCommand(CommandKind.ReleaseTemporary, id, default, null, id, default, 0, 0, false));

    /// <summary>Copies <paramref name="src"/> into <paramref name="dst"/>, through a material when one is given.</summary>
    public void Blit(RenderTargetId src, RenderTargetId dst, Material material = null) =>
        commandList.Add(new BufferCommand(CommandKind.Blit, src, dst, material, null, default, 0, 0, false));

    public void SetGlobalVector(string name, Vec4 v) => commandList.Add(new BufferCommand(CommandKind.SetGlobalVector, default, default, null, name, v, 0, 0, false));
    public void SetGlobalFloat(string name, float v) => commandList.Add(new BufferCommand(CommandKind.SetGlobalFloat, default, default, null, name, new Vec4(v, 0, 0, 0), 0, 0, false));
    public void SetGlobalTexture(string name, RenderTargetId t) => commandList.Add(new BufferCommand(CommandKind.SetGlobalTexture, t, default, null, name, default, 0, 0, false));

    public void Clear() => commandList.Clear();
}
