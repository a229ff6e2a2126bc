namespace Lumera.Engine;

/// <summary>An answer's body passed the byte limit of one answer.</summary>
internal sealed class AnswerTooLargeException : Exception
{
    public AnswerTooLargeException(int limit)
        : base($"The answer is larger than the limit of {limit:N0} bytes.")
    {
        Limit = limit;
    }

    public int Limit { get; }
}
