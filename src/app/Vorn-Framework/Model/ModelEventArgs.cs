namespace Vorn.Framework;

/// <summary>A general model event: its type and arguments.</summary>
[LuaExpose]
public sealed class ModelEventArgs
{
    public ModelEventArgs(string type, object[]? args)
    {
        this.type = type;
        this.args = args;
    }

    public string type;
    public object[]? args;
}
