namespace Platform.Sfs.Data;

/// <summary>Thrown by a typed getter when the key or index holds a value of another type.</summary>
public sealed class SfsTypeMismatchException : InvalidOperationException
{
    public SfsTypeMismatchException(string where, SFSDataType expected, SFSDataType actual)
        : base($"{where} holds {actual}, not {expected}")
    {
        Expected = expected;
        Actual = actual;
    }

    public SFSDataType Expected { get; }
    public SFSDataType Actual { get; }
}
