namespace Vorn.Engine;

/// <summary>Resumes the routine at the end of the frame, after drawing and the GUI pass.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
