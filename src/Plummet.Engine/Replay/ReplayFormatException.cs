namespace Plummet.Engine;

/// <summary>A recorded stream that cannot be read back: damaged, cut short, foreign or from a newer format.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message)
        : base(message)
    {
    }

    public ReplayFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ReplayFormatException()
    {
    }
}
