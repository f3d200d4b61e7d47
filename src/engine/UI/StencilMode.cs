namespace Vorn.Engine;

/// <summary>What a draw batch does with the stencil buffer (stencil masks).</summary>
public enum StencilMode
{
    /// <summary>No stencil test or write.</summary>
    None = 0,
    /// <summary>Draw where the stencil value equals <see cref="DrawBatch.stencilRef"/>.</summary>
    Test = 1,
    /// <summary>A mask shape: where the stencil equals <c>stencilRef − 1</c>, increment it
    /// (colour written only when <see cref="DrawBatch.colorWrite"/>).</summary>
    Push = 2,
    /// <summary>The same mask shape again after its children: where the stencil equals
    /// <see cref="DrawBatch.stencilRef"/>, decrement it; no colour.</summary>
    Pop = 3,
}
