namespace Salvo.Engine;

/// <summary>
/// Something a routine can yield on. The routine resumes in the first frame, after the
/// routines' turn in the frame order, in which <see cref="IsDone"/> is true.
/// </summary>
public abstract class WaitInstruction
{
    public abstract bool IsDone { get; }
}
