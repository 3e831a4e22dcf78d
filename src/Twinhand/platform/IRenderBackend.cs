namespace Twinhand.platform;

/// <summary>Loads pictures and draws a scene once per frame.</summary>
public interface IRenderBackend : IDisposable
{
    Texture LoadTexture(string filePath, string name);
    void Draw(Scene scene, View view);
}

/// <summary>No window: pictures are measured, not uploaded, and frames are not drawn.</summary>
public sealed class HeadlessRender : IRenderBackend
{
    public long framesSkipped;

    public Texture LoadTexture(string filePath, string name)
    {
        int w = 1, h = 1;
        using (var fs = File.OpenRead(filePath))
        {
            var head = new byte[24];
            if (fs.Read(head, 0, 24) == 24 && head[1] == 'P' && head[2] == 'N' && head[3] == 'G')
            {
                w = head[16] << 24 | head[17] << 16 | head[18] << 8 | head[19];
                h = head[20] << 24 | head[21] << 16 | head[22] << 8 | head[23];
            }
        }
        return new Texture { name = name, width = w, height = h };
    }

    public void Draw(Scene scene, View view) => framesSkipped++;
    public void Dispose() { }
}
