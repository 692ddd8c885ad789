namespace Ixoverse;

/// <summary>Raised by the chart library when a chart cannot be read, built, edited or saved.</summary>
public sealed class ChartException : Exception
{
    public ChartException(string message)
        : base(message)
    {
    }

    public ChartException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
