namespace Vorn.Engine;

/// <summary>
/// A list of drawing commands that runs at a point of a camera's drawing once attached with
/// <see cref="Camera.AddCommandBuffer"/>. Recording does nothing by itself: the renderer carries
/// the commands out, in order, every frame the camera draws. A temporary target got by property id
/// is the global texture of that name until it is released or the camera's frame ends.
/// </summary>
public sealed class CommandBuffer : IDisposable
{
    private readonly List<RenderCommand> _commands = new();

    public string name { get; set; } = string.Empty;

    /// <summary>The recorded commands, in order.</summary>
    public IReadOnlyList<RenderCommand> commands => _commands;

    public void GetTemporaryRT(int nameID, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point,
        RenderTextureFormat format = RenderTextureFormat.Default) =>
        _commands.Add(new RenderCommand
        {
            type = RenderCommandType.GetTemporaryRT, nameID = nameID, width = Math.Max(1, width), height = Math.Max(1, height),
            depthBuffer = depthBuffer, filter = filter, format = format,
        });

    public void ReleaseTemporaryRT(int nameID) => _commands.Add(new RenderCommand { type = RenderCommandType.ReleaseTemporaryRT, nameID = nameID });

    public void SetRenderTarget(RenderTargetIdentifier target) => _commands.Add(new RenderCommand { type = RenderCommandType.SetRenderTarget, target = target });

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        _commands.Add(new RenderCommand { type = RenderCommandType.ClearRenderTarget, clearDepth = clearDepth, clearColor = clearColor, backgroundColor = backgroundColor });

    /// <summary>Draws <paramref name="renderer"/>'s mesh with <paramref name="material"/> through the camera's matrices.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int submeshIndex = 0, int shaderPass = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        _commands.Add(new RenderCommand { type = RenderCommandType.DrawRenderer, renderer = renderer, material = material, submeshIndex = submeshIndex, pass = shaderPass });
    }

    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest) => Blit(source, dest, null, -1);

    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material? mat, int pass = -1) =>
        _commands.Add(new RenderCommand { type = RenderCommandType.Blit, source = source, target = dest, material = mat, pass = pass });

    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(Shader.PropertyToID(name), value);

    public void SetGlobalFloat(int nameID, float value) => _commands.Add(new RenderCommand { type = RenderCommandType.SetGlobalFloat, nameID = nameID, value = value });

    /// <summary>Forgets every recorded command.</summary>
    public void Clear() => _commands.Clear();

    public void Release() => Clear();

    public void Dispose() => Clear();

    public override string ToString() => $"CommandBuffer({name}, {_commands.Count} commands)";
}
