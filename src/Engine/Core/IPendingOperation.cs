namespace Engine;

/// <summary>Anything a routine can wait on: it resumes the frame after <see cref="isDone"/> turns true.</summary>
public interface IPendingOperation
{
    bool isDone { get; }
}
