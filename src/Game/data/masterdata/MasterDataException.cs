namespace Quibel.Vantrel.MasterData;

/// <summary>A table that cannot serve the game; the message names the table, the line and the column.</summary>
public sealed class MasterDataException : Exception
{
    public MasterDataException(string message, Exception inner = null) : base(message, inner) { }
}
